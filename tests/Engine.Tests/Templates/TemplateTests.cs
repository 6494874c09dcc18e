/*
 * Takes templates through their whole life: written from live objects or given as JSON, parsed
 * into a TemplateDocument, then instantiated as an ObjectTemplate or loaded as a SceneAsset. Parse
 * is where bad types, bad values and malformed documents must fail, before anything is created;
 * unknown members only leave a warning. Instantiation is checked for values, for references that
 * point inside the copy, and for callbacks that run late enough to see both. Sample and
 * NotAComponent record what happens to them in static members, which have to be reset before use.
 */
using System.Numerics;
using System.Text;

namespace Velk.Engine.Tests.Templates;

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Seen is static, so Awake lines from earlier tests would otherwise be compared too.
    /// </summary>
    public TemplateTests() => Sample.Seen.Clear();

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Builds a document with one object, Root (id 1), holding one component (id 2). With two
    /// dollar signs only double braces insert a value, so the single braces of the JSON stand as
    /// they are.
    /// </summary>
    private static string Doc(string componentType, string members = "{}") => $$"""
        { "format": "velk-template", "version": 1, "roots": [
          { "id": 1, "name": "Root", "components": [ { "id": 2, "type": "{{componentType}}", "members": {{members}} } ] } ] }
        """;

    [Fact]
    public void LiveObjectsSurviveAWriteParseAndCopy()
    {
        var root = new SceneObject("Panel");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("Icon") { Tag = "Finish", Layer = 5 };
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        Sample a = root.AddComponent<Sample>();
        Sample b = child.AddComponent<Sample>();
        a.Count = 4;
        a.Speed = 2.5f;
        a.Label = "hi \"there\"";
        a.Flag = true;
        a.Mood = Mood.Angry;
        a.Offset = new Vector3(0.5f, -1, 9);
        a.Colour = new Tint { R = 1, G = 0.5f, B = 0.25f, A = 1 };
        a.Steps = [3, 1, 2];
        a.Names = ["x", "y"];
        // The two references stay within the tree being written, one to an object and one to a
        // component. In the copy they must lead to the copy's own child.
        a.Target = child;
        a.Peer = b;
        a.Weight = 7.25;
        a.Fixed = new FixedColour(0.1f, 0.2f, 0.3f, 0.4f);
        a.Area = new ScreenRect(1, 2, 30, 40);
        // Disabled here, while its object was deactivated above: the two states are stored
        // separately and both are checked below.
        b.Enabled = false;

        byte[] json = TemplateWriter.WriteTemplate(root);
        var template = new ObjectTemplate("Panel", TemplateDocument.Parse(json));
        SceneObject copy = template.Instantiate();

        Sample ca = copy.GetComponent<Sample>()!;
        SceneObject copyChild = copy.Transform.Find("Icon")!.SceneObject;
        Sample cb = copyChild.GetComponent<Sample>()!;
        Assert.NotSame(root, copy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal((4, 2.5f, "hi \"there\"", true, Mood.Angry), (ca.Count, ca.Speed, ca.Label, ca.Flag, ca.Mood));
        Assert.Equal(new Vector3(0.5f, -1, 9), ca.Offset);
        Assert.Equal(0.25f, ca.Colour.B);
        Assert.Equal([3, 1, 2], ca.Steps);
        // Equal content in a different array: changing the copy's steps must not change the
        // source's.
        Assert.NotSame(a.Steps, ca.Steps);
        Assert.Equal(["x", "y"], ca.Names);
        Assert.Same(copyChild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Equal(7.25, ca.Weight);
        // The fields of FixedColour are read-only, so this covers a struct whose values are
        // normally given through its constructor.
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (ca.Fixed.R, ca.Fixed.G, ca.Fixed.B, ca.Fixed.A));
        Assert.Equal(new ScreenRect(1, 2, 30, 40), ca.Area);
        Assert.False(cb.Enabled);
        Assert.False(copyChild.ActiveSelf);
        Assert.Equal(("Finish", 5), (copyChild.Tag, copyChild.Layer));
    }

    [Fact]
    public void CreationCallbacksSeeTheFinishedCopy()
    {
        // The component refers to id 5 before the document reaches that object, so references
        // cannot be resolved in reading order alone.
        string doc = """
            { "format": "velk-template", "roots": [ { "id": 1, "name": "A", "components": [
              { "type": "Velk.Engine.Tests.Templates.Sample", "members": { "Count": 9, "Target": { "$ref": 5 } } } ],
              "children": [ { "id": 5, "name": "B" } ] } ] }
            """;
        var template = new ObjectTemplate("A", TemplateDocument.Parse(Encoding.UTF8.GetBytes(doc)));
        SceneObject first = template.Instantiate();
        template.Instantiate();
        // The line is composed inside Awake, so count=9 and target=B show that members and
        // references were set before it ran, in each of the two copies.
        Assert.Equal(["awake A count=9 target=B", "awake A count=9 target=B"], Sample.Seen);
        // Only the two copies of A count as roots; each B hangs under its A.
        Assert.Equal(2, host.World.Roots.Count(r => r.Name == "A"));
        Assert.True(first.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Velk.Engine.Tests.Templates.NotAComponent", "is not a component type")]
    [InlineData("System.IO.FileInfo", "is not a component type")]
    [InlineData("Velk.Engine.World", "is not a component type")]
    [InlineData("Nowhere.Missing", "unknown component type 'Nowhere.Missing'")]
    [InlineData("Velk.Engine.Component", "abstract")]
    [InlineData("Velk.Engine.Transform", "is a transform")]
    public void TypesOtherThanComponentsAreRefused(string typeName, string message)
    {
        // The counter is static; at zero, any constructor call during Parse would show.
        NotAComponent.Created = 0;
        // Parse alone must refuse the type. No template is built or instantiated here.
        var ex = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(Encoding.UTF8.GetBytes(Doc(typeName))));
        Assert.Contains(message, ex.Message);
        Assert.Equal(0, NotAComponent.Created);
    }

    [Theory]
    [InlineData("""{ "Count": "many" }""", "is not a Int32")]
    [InlineData("""{ "Offset": [1, 2] }""", "3 numbers expected")]
    [InlineData("""{ "Icon": { "$ref": 1 } }""", "\"$ref\" can only fill")]
    [InlineData("""{ "Mood": "Sleepy" }""", "is not a value of Mood")]
    public void BadValuesAreRefusedWithTheirPlace(string members, string message)
    {
        // The "$ref" case points at id 1, which exists, so it is refused for the kind of member it
        // would fill and not for a missing target.
        var ex = Assert.Throws<TemplateException>(() =>
            TemplateDocument.Parse(Encoding.UTF8.GetBytes(Doc("Velk.Engine.Tests.Templates.Sample", members))));
        Assert.Contains(message, ex.Message);
        // The message must name the object, so that the author of a template can find the bad
        // value.
        Assert.Contains("Root", ex.Message);
    }

    /// <summary>
    /// In order: no JSON at all, a foreign format name, no roots, an unsupported version, a layer
    /// that is not a whole number, and a type that is not a string. Assert.Throws wants exactly
    /// TemplateException, so a JSON parser's own exception must not come through.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "format": "other", "roots": [] }""")]
    [InlineData("""{ "format": "velk-template", "roots": [] }""")]
    [InlineData("""{ "format": "velk-template", "version": 99, "roots": [ {} ] }""")]
    [InlineData("""{ "format": "velk-template", "roots": [ { "layer": 1.5 } ] }""")]
    [InlineData("""{ "format": "velk-template", "roots": [ { "components": [ { "type": 7 } ] } ] }""")]
    public void MalformedDocumentsAreRefused(string doc) =>
        Assert.Throws<TemplateException>(() => TemplateDocument.Parse(Encoding.UTF8.GetBytes(doc)));

    [Fact]
    public void UnknownMembersAreSkippedWithAWarning()
    {
        TemplateDocument doc = TemplateDocument.Parse(Encoding.UTF8.GetBytes(Doc("Velk.Engine.Tests.Templates.Sample", """{ "Gone": 1, "Count": 2 }""")));
        Assert.Contains(doc.Warnings, w => w.Contains("'Gone'"));
        // The known member after the unknown one is still applied.
        Assert.Equal(2, new ObjectTemplate("t", doc).Instantiate().GetComponent<Sample>()!.Count);
    }

    [Fact]
    public void ColoursAndStructsReadFromHexArraysAndObjects()
    {
        TemplateDocument doc = TemplateDocument.Parse(Encoding.UTF8.GetBytes(
            Doc("Velk.Engine.Tests.Templates.Sample", """{ "Colour": "#FF800040" }""")));
        Tint t = new ObjectTemplate("t", doc).Instantiate().GetComponent<Sample>()!.Colour;
        // The hex digits are red, green, blue, alpha, each divided by 255: FF is 1, 80 is 128 /
        // 255, 00 is 0 and 40 is 64 / 255.
        Assert.Equal((1f, 128 / 255f, 0f, 64 / 255f), (t.R, t.G, t.B, t.A));
        doc = TemplateDocument.Parse(Encoding.UTF8.GetBytes(
            Doc("Velk.Engine.Tests.Templates.Sample", """{ "Fixed": "#00FF00", "Area": { "x": 5, "width": 7 } }""")));
        Sample s = new ObjectTemplate("t", doc).Instantiate().GetComponent<Sample>()!;
        // Six digits leave out alpha, which then counts as 1.
        Assert.Equal((0f, 1f, 0f, 1f), (s.Fixed.R, s.Fixed.G, s.Fixed.B, s.Fixed.A));
        // Fields missing from an object form, here y and height, are 0.
        Assert.Equal(new ScreenRect(5, 0, 7, 0), s.Area);
    }

    [Fact]
    public void ALateAtlasSpriteIsAskedForAndFilledWhenAnswered()
    {
        Action<SpriteAtlas>? answer = null;
        string? askedTag = null;
        // Only stores the request. Not answering at once is what makes the atlas late.
        SpriteAtlasRequests.AtlasRequested += (tag, callback) => (askedTag, answer) = (tag, callback);
        TemplateDocument doc = TemplateDocument.Parse(Encoding.UTF8.GetBytes(
            Doc("Velk.Engine.Tests.Templates.Sample", """{ "Badge": { "$sprite": { "atlas": "Icons", "name": "star" } } }""")));
        Sample s = new ObjectTemplate("t", doc).Instantiate().GetComponent<Sample>()!;
        Assert.Equal("Icons", askedTag);
        // Instantiate does not wait for the atlas: the copy exists with an empty member until the
        // answer arrives.
        Assert.Null(s.Badge);

        var texture = new Texture2D("icons", 4, 4);
        var star = new Sprite("star", texture, new ScreenRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The answer must reach a component that was already created, by finding "star" in the
        // atlas by name.
        answer!(new SpriteAtlas("Icons", [star]));
        Assert.Same(star, s.Badge);
        // Known from now on: the next copy asks nobody.
        askedTag = null;
        // A new template from the same document gets its sprite at once, and askedTag staying null
        // shows that no request was raised.
        Assert.Same(star, new ObjectTemplate("t", doc).Instantiate().GetComponent<Sample>()!.Badge);
        Assert.Null(askedTag);
    }

    [Fact]
    public void ASingleSceneLoadKeepsOnlyKeptRoots()
    {
        var kept = new SceneObject("Manager");
        EngineObject.DontDestroyOnLoad(kept);
        var old = new SceneObject("OldLevel");
        string doc = """
            { "format": "velk-template", "kind": "scene", "roots": [ { "name": "Ground" }, { "name": "Sky" } ] }
            """;
        var scene = new SceneAsset("Level1", TemplateDocument.Parse(Encoding.UTF8.GetBytes(doc)));
        // An additive load leaves the other roots alone, so OldLevel is still there.
        scene.Load(additive: true);
        Assert.True(old);
        scene.Load(additive: false);
        // The object converts to false once it is destroyed, although the variable still refers to
        // it.
        Assert.False(old);
        // Ground and Sky appear once each: the single load also removed the pair added by the
        // additive load before creating its own.
        Assert.Equal(["Manager", "Ground", "Sky"], host.World.Roots.Select(r => r.Name));
    }
}
