/*
 * Checks how templates fill members whose type is a serializable plain class, singly, in lists and
 * nested in one another. Roster is the component under test, with RosterEntry rows that hold
 * RosterSlot rows and a reference to a scene object. The tests parse a document and instantiate
 * it, read the warnings for members that cannot be filled, and compare a written and reparsed copy
 * with a live one.
 */
using System.Numerics;
using System.Text;

namespace Velk.Engine.Tests.Templates;

/// <summary>A row of a table a component keeps: a plain class marked serializable.</summary>
[Serializable]
public sealed class RosterEntry
{
    public string Name = "";
    public SceneObject? Object;
    public List<RosterSlot> Slots = new();
}

[Serializable]
public sealed class RosterSlot
{
    public int Index;
    public Vector2 At;
}

/// <summary>Not marked serializable: never an entry.</summary>
public sealed class Unmarked
{
    public int Value;
}

/// <summary>
/// Covers the three cases side by side: a list of entries, a single entry, and a class without the
/// mark, which a template must leave alone.
/// </summary>
public sealed class Roster : Behaviour
{
    public List<RosterEntry> Entries = new();
    public RosterEntry? Lead;
    public Unmarked? Ignored;
}

public sealed class EntryTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Puts the given JSON in as the members of a Roster on Window. The children have ids 3 and 4,
    /// which the tests use as reference targets.
    /// </summary>
    private static TemplateDocument Parse(string members) => TemplateDocument.Parse(Encoding.UTF8.GetBytes($$"""
        { "format": "velk-template", "roots": [ { "id": 1, "name": "Window",
          "components": [ { "id": 2, "type": "Velk.Engine.Tests.Templates.Roster", "members": {{members}} } ],
          "children": [ { "id": 3, "name": "Button" }, { "id": 4, "name": "Label" } ] } ] }
        """));

    [Fact]
    public void ListsOfEntriesAreFilledWithReferencesIntoEachCopy()
    {
        // The second entry spells its members in lower case and leaves out Slots: names match
        // without regard to case, and a missing list stays the empty one from the initializer.
        TemplateDocument doc = Parse("""
            { "Entries": [
                { "Name": "ok", "Object": { "$ref": 3 }, "Slots": [ { "Index": 2, "At": [1, 2] } ] },
                { "name": "title", "object": { "$ref": 4 } } ],
              "Lead": { "Name": "lead" } }
            """);
        var template = new ObjectTemplate("Window", doc);

        SceneObject first = template.Instantiate(), second = template.Instantiate();

        Assert.Empty(doc.Warnings);
        Roster a = first.GetComponent<Roster>()!, b = second.GetComponent<Roster>()!;
        Assert.Equal(["ok", "title"], a.Entries.Select(e => e.Name));
        // A reference is resolved inside the copy that holds it: the first copy's entry points to
        // its own Button, the second's to its own Label.
        Assert.Same(first.Transform.Find("Button")!.SceneObject, a.Entries[0].Object);
        Assert.Same(second.Transform.Find("Label")!.SceneObject, b.Entries[1].Object);
        Assert.Equal((2, new Vector2(1, 2)), (a.Entries[0].Slots[0].Index, a.Entries[0].Slots[0].At));
        Assert.Empty(a.Entries[1].Slots);
        // Entries are classes, so sharing them would let a change in one copy show up in the
        // other.
        Assert.NotSame(a.Entries[0], b.Entries[0]);
        Assert.Equal("lead", a.Lead!.Name);
    }

    [Fact]
    public void AMisspelledEntryMemberIsReportedWithItsPlace()
    {
        TemplateDocument doc = Parse("""{ "Entries": [ { "Nmae": "ok" } ], "Ignored": { "Value": 1 } }""");

        // Neither mistake stops the parse. The misspelled member is reported with its object and
        // list index, and the member of an unmarked class by its name.
        Assert.Equal(2, doc.Warnings.Count);
        Assert.Contains(doc.Warnings, w => w.Contains("'Window'") && w.Contains("Entries[0]") && w.Contains("'Nmae'"));
        Assert.Contains(doc.Warnings, w => w.Contains("'Ignored'"));
    }

    [Fact]
    public void EntriesSurviveAWriteAndALiveCopy()
    {
        var window = new SceneObject("Window");
        var button = new SceneObject("Button");
        button.Transform.SetParent(window.Transform);
        Roster roster = window.AddComponent<Roster>();
        roster.Entries.Add(new RosterEntry { Name = "ok", Object = button, Slots = { new RosterSlot { Index = 7 } } });
        // This object is not under Window, so a reference to it leads out of the tree being
        // copied.
        var outside = new SceneObject("Elsewhere");
        roster.Lead = new RosterEntry { Name = "lead", Object = outside };

        // The same window is copied by two routes, through JSON and directly, and the loop below
        // holds both to the same rules for references inside the tree.
        var written = new ObjectTemplate("Window", TemplateDocument.Parse(TemplateWriter.WriteTemplate(window))).Instantiate();
        SceneObject copied = SceneObject.Instantiate(window);

        foreach (SceneObject copy in new[] { written, copied })
        {
            Roster r = copy.GetComponent<Roster>()!;
            Assert.Equal(7, r.Entries[0].Slots[0].Index);
            Assert.Same(copy.Transform.Find("Button")!.SceneObject, r.Entries[0].Object);
            Assert.NotSame(roster.Entries[0], r.Entries[0]);
        }
        // A reference out of the copied tree: the writer cannot keep it, a live copy shares it.
        Assert.Null(written.GetComponent<Roster>()!.Lead!.Object);
        Assert.Same(outside, copied.GetComponent<Roster>()!.Lead!.Object);
    }
}
