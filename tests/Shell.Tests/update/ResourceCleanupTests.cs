/*
 * Checks the two-step sweep of files that an update no longer lists. KeepEarlierNames records
 * names under the resource folder, and RemoveDropped later deletes the recorded ones missing from
 * the set it is given and returns what it removed. Each test works on real files in its own
 * temporary tree, with the swept folder and an outside folder side by side.
 */
using System.Runtime.Versioning;

namespace Velk.Shell.Tests.Update;

/// <summary>The sweep after an update: only the files an earlier list named and the new one does not.</summary>
public sealed class ResourceCleanupTests : IDisposable
{
    private readonly string top = Path.Combine(Path.GetTempPath(), "velk-cleanup-tests", Guid.NewGuid().ToString("N"));

    public ResourceCleanupTests() => Directory.CreateDirectory(Root);

    /// <summary>
    /// One level below the directory that Dispose deletes, so even a file that escaped by "../"
    /// would be cleaned up.
    /// </summary>
    private string Root => Path.Combine(top, "res");

    private string Outside => Path.Combine(top, "outside");

    public void Dispose() => Directory.Delete(top, true);

    private string Write(string name, string text = "x")
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void OnlyDroppedEntriesGoAndTheFoldersTheyLeaveEmpty()
    {
        Write("ui/dropped.bundle");
        Write("deep/er/dropped.bundle");
        Write("ui/kept.bundle");
        Write("ui/stranger.bundle", "nobody's");
        Write("save/player.json", "{}");
        // Two names to drop, one to keep and one whose file is already gone; the last must neither
        // fail the sweep nor be reported as removed.
        ResourceCleanup.KeepEarlierNames(Root, ["ui/dropped.bundle", "deep/er/dropped.bundle", "ui/kept.bundle", "ui/gone-already.bundle"]);

        IReadOnlyList<string> removed = ResourceCleanup.RemoveDropped(Root, new HashSet<string> { "ui/kept.bundle" });

        Assert.Equal(["deep/er/dropped.bundle", "ui/dropped.bundle"], removed.Order(StringComparer.Ordinal));
        // Emptying deep/er removes it and then its parent, while ui stays because it still holds
        // files.
        Assert.False(Directory.Exists(Path.Combine(Root, "deep")));
        Assert.True(File.Exists(Path.Combine(Root, "ui/kept.bundle")));
        Assert.Equal("nobody's", File.ReadAllText(Path.Combine(Root, "ui/stranger.bundle")));
        Assert.True(File.Exists(Path.Combine(Root, "save/player.json")));
        // The sweep uses up the record, so a later one does not act on old names.
        Assert.False(ResourceCleanup.HasEarlierNames(Root));
    }

    [Fact]
    public void WithoutEarlierNamesNothingIsTouched()
    {
        Write("ui/a.bundle");
        Write("settings.json");

        // The keep set is empty, so a sweep that scanned the folder would delete both files; only
        // recorded names make a file a candidate.
        Assert.Empty(ResourceCleanup.RemoveDropped(Root, new HashSet<string>()));

        Assert.True(File.Exists(Path.Combine(Root, "ui/a.bundle")));
        Assert.True(File.Exists(Path.Combine(Root, "settings.json")));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void ANameThroughAFolderLinkOutOfTheFolderIsNeverFollowedAndALinkGoesAsALink()
    {
        Directory.CreateDirectory(Outside);
        string victim = Path.Combine(Outside, "a.bundle");
        File.WriteAllText(victim, "must stay");
        // With this link ui/a.bundle resolves to the victim, while linked.bundle below is itself a
        // link to it. The first must be left alone and the second deleted without touching its
        // target.
        Directory.CreateSymbolicLink(Path.Combine(Root, "ui"), Outside);
        File.CreateSymbolicLink(Path.Combine(Root, "linked.bundle"), victim);
        ResourceCleanup.KeepEarlierNames(Root, ["ui/a.bundle", "linked.bundle"]);

        IReadOnlyList<string> removed = ResourceCleanup.RemoveDropped(Root, new HashSet<string>());

        Assert.Equal(["linked.bundle"], removed);
        Assert.Equal("must stay", File.ReadAllText(victim));
        // LinkTarget looks at the link itself, so a link left behind fails the check whatever
        // became of its target.
        Assert.False(File.Exists(Path.Combine(Root, "linked.bundle")) || new FileInfo(Path.Combine(Root, "linked.bundle")).LinkTarget is not null);
    }

    [Fact]
    public void EarlierNamesAddUpOverInterruptedUpdatesAndRefuseNamesThatLeaveTheFolder()
    {
        ResourceCleanup.KeepEarlierNames(Root, ["a.bundle"]);
        // The second call adds to the first instead of replacing it, since files from both lists
        // may be on disk. Names that climb or are rooted do not come back when read.
        ResourceCleanup.KeepEarlierNames(Root, ["b.bundle", "../outside.txt", "/etc/passwd"]);

        Assert.Equal(["a.bundle", "b.bundle"], ResourceCleanup.ReadEarlierNames(Root));
    }
}
