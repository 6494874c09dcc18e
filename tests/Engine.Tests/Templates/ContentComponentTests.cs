/*
 * Checks that types marked NotContentComponent, directly or through a base class, cannot be named
 * in a template while code can still add them. Both tests reset the static Awakened counter and
 * use it to see whether an instance came to life.
 */
using System.Text;

namespace Velk.Engine.Tests.Templates;

/// <summary>A component type that only the host places.</summary>
[NotContentComponent]
public class HostMachinery : Behaviour
{
    public static int Awakened;

    protected override void Awake() => Awakened++;
}

/// <summary>Derived from host machinery: the mark is inherited.</summary>
public sealed class DerivedMachinery : HostMachinery
{
}

public sealed class ContentComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With two dollar signs, single braces are JSON and only double braces insert the type name.
    /// </summary>
    private static byte[] Doc(string componentType) => Encoding.UTF8.GetBytes($$"""
        { "format": "velk-template", "version": 1, "roots": [
          { "id": 1, "name": "Root", "components": [ { "id": 2, "type": "{{componentType}}" } ] } ] }
        """);

    [Theory]
    [InlineData("Velk.Engine.Tests.Templates.HostMachinery")]
    [InlineData("Velk.Engine.Tests.Templates.DerivedMachinery")]
    public void ATemplateNamingHostMachineryIsRefusedWithTheTypesName(string typeName)
    {
        HostMachinery.Awakened = 0;

        var refused = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(Doc(typeName)));

        Assert.Contains("'" + typeName + "' is not a content component", refused.Message);
        // The refusal comes from Parse, before any Instantiate, so no component has woken and the
        // world has no roots.
        Assert.Equal(0, HostMachinery.Awakened);
        Assert.Empty(host.World.Roots);
    }

    [Fact]
    public void CodeStillAddsHostMachineryAndContentComponentsStillComeFromTemplates()
    {
        HostMachinery.Awakened = 0;
        new SceneObject("Host").AddComponent<HostMachinery>();
        SceneObject copy = new ObjectTemplate("Root", TemplateDocument.Parse(Doc("Velk.Engine.Tests.Templates.Sample"))).Instantiate();

        // No frame has been stepped: Awake runs within AddComponent. The count of 1 also shows
        // that the template made none.
        Assert.Equal(1, HostMachinery.Awakened);
        Assert.NotNull(copy.GetComponent<Sample>());
    }
}
