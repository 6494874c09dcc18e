/*
 * Puts a component type name into a minimal one-object template and checks whether the parser
 * accepts it. Refused names fail while the document is parsed, before a copy can be made. Accepted
 * names go on to be instantiated, and the copy is searched for the component.
 */
using System.Text;
using Velk.Engine;

namespace Velk.Shell.Tests.Boot;

/// <summary>Downloaded templates place the shell's UI pieces, never its managers, boot component or SDK bridge.</summary>
public sealed class ContentComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces of the JSON
    /// can stand as they are.
    /// </summary>
    private static byte[] Doc(string componentType) => Encoding.UTF8.GetBytes($$"""
        { "format": "velk-template", "version": 1, "roots": [
          { "id": 1, "name": "Root", "components": [ { "id": 2, "type": "{{componentType}}" } ] } ] }
        """);

    [Theory]
    [InlineData("Velk.Main")]
    [InlineData("Velk.VersionCheckMgr")]
    [InlineData("Velk.UIMgr")]
    [InlineData("Velk.ILRMgr")]
    [InlineData("Velk.SqliteMgr")]
    [InlineData("Velk.CTaskMgr")]
    [InlineData("Velk.MainThreadMgr")]
    [InlineData("Velk.AssetbundleMgr")]
    [InlineData("Velk.Tasks.RoutineManagerBehavior")]
    [InlineData("SDKManager")]
    [InlineData("ZELSDK.AdsManager")]
    [InlineData("ZELSDK.AppUserManager")]
    [InlineData("ZELSDK.ReportManager")]
    [InlineData("ZELSDK.TimeModule")]
    public void TheShellsMachineryIsRefusedByName(string typeName)
    {
        var refused = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(Doc(typeName)));

        Assert.Contains("'" + typeName + "' is not a content component", refused.Message);
        // The refusal must leave nothing behind, not even an empty root object.
        Assert.Empty(host.World.Roots);
    }

    [Theory]
    [InlineData("Velk.VersionCheckUI")]
    [InlineData("UILangText")]
    [InlineData("CanvasAdaptive")]
    [InlineData("Velk.SpriteAtlasSouce")]
    public void TheShellsUiPiecesAreContent(string typeName)
    {
        SceneObject copy = new ObjectTemplate("Root", TemplateDocument.Parse(Doc(typeName))).Instantiate();

        // Comparing full names also covers types without a namespace, such as UILangText, and
        // requires exactly one match.
        Assert.Single(copy.Components, c => c.GetType().FullName == typeName);
    }
}
