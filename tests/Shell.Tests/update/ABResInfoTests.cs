/*
 * Checks how the text of a resource list becomes entries, and how an entry is written back as a
 * line. The first line holds the version and free text, and the others hold name, hash, size and
 * optionally flag and version, split by '|'. Lines with too few fields are skipped, while a
 * malformed value, an unacceptable name or a duplicate rejects the whole list.
 */
namespace Velk.Shell.Tests.Update;

public class ABResInfoTests
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void HeaderAndFiveFieldEntriesAreReadInLineOrder()
    {
        // The entries carry their own versions, 3 and 7, so the first shows that its own number is
        // used and not the header's.
        var list = new ABResInfo("7|build 42\nui/main.bundle|" + Md5A + "|1024|True|3\nConfig|ffff|9|False|7\n", isStreaming: false);

        Assert.Equal(7, list.Version);
        Assert.Equal("build 42", list.VersionData);
        Assert.Equal(new[] { "ui/main.bundle", "Config" }, list.dicFileInfo.Keys);
        ABResFile ui = list.dicFileInfo["ui/main.bundle"];
        Assert.Equal((Md5A, 1024UL, true, 3), (ui.MD5, ui.Size, ui.isStreaming, ui.Version));
    }

    [Theory]
    [InlineData(true, true, 5)]
    [InlineData(false, false, 0)]
    public void ShortLinesTakeOriginAndHeaderVersion(bool builtIn, bool expectedStreaming, int expectedVersion)
    {
        // The lines have three, four and six fields. Only a line of exactly five supplies its own
        // flag and version, so "True" and "9" are ignored here. A built-in list gives true and the
        // header's 5, any other list false and 0.
        var list = new ABResInfo("5|\na.bundle|x|1\nb.bundle|x|1|True\nc.bundle|x|1|True|9|extra\n", builtIn);

        foreach (ABResFile entry in list.dicFileInfo.Values)
        {
            Assert.Equal(expectedStreaming, entry.isStreaming);
            Assert.Equal(expectedVersion, entry.Version);
        }
        Assert.Equal(3, list.dicFileInfo.Count);
    }

    [Fact]
    public void BlankAndShortLinesAreSkipped()
    {
        // "only|two" has no size field and is dropped without an error, unlike a line whose size
        // cannot be read.
        var list = new ABResInfo("1|v\n\na.bundle|x|1\nonly|two\n\n", false);

        Assert.Equal(new[] { "a.bundle" }, list.dicFileInfo.Keys);
    }

    [Fact]
    public void EntryLineRoundTrips()
    {
        var entry = new ABResFile { File = "ui/main.bundle", MD5 = Md5A, Size = 1024, isStreaming = true, Version = 3 };

        string line = entry.GetFileString();
        // A list needs a header, so a minimal one goes before the line.
        ABResFile back = new ABResInfo("0|\n" + line, false).dicFileInfo[entry.File];

        Assert.Equal("ui/main.bundle|" + Md5A + "|1024|True|3", line);
        Assert.Equal((entry.MD5, entry.Size, entry.isStreaming, entry.Version), (back.MD5, back.Size, back.isStreaming, back.Version));
    }

    [Fact]
    public void FlagsAreReadInAnyLetterCase()
    {
        // The list is built-in, which would make a short line streaming. That "b" is false shows
        // the written flag was read.
        var list = new ABResInfo("1|\na|x|1|tRUE|2\nb|x|1|false|2", true);

        Assert.True(list.dicFileInfo["a"].isStreaming);
        Assert.False(list.dicFileInfo["b"].isStreaming);
    }

    [Theory]
    [InlineData("7\na|x|1")]                       // header without '|'
    [InlineData("seven|\na|x|1")]                  // header number
    [InlineData("")]                               // no header at all
    [InlineData("1|\na|x|big")]                    // size
    [InlineData("1|\na|x|-1")]                     // size is unsigned
    [InlineData("1|\na|x|1|yes|2")]                // flag
    [InlineData("1|\na|x|1|True|two")]             // entry version
    [InlineData("1|\na|x|1\na|y|2")]               // the same name twice
    [InlineData("1|\n/etc/passwd|x|1")]            // absolute
    [InlineData("1|\n../outside.bundle|x|1")]     // leaves the folder
    [InlineData("1|\nui/../../x|x|1")]
    [InlineData("1|\nui\\main.bundle|x|1")]       // backslash
    [InlineData("1|\nC:/x.bundle|x|1")]           // drive letter
    [InlineData("1|\nc:x.bundle|x|1")]
    public void InvalidListsAreRejectedWhole(string text)
    {
        // The constructor throws, so a caller gets no list at all, even where other lines are
        // valid.
        Assert.Throws<FormatException>(() => new ABResInfo(text, false));
    }

    [Fact]
    public void DisposeEmptiesTheEntries()
    {
        var list = new ABResInfo("1|\na|x|1", false);

        // The dictionary stays readable after disposal, only without entries.
        list.Dispose();

        Assert.Empty(list.dicFileInfo);
    }
}
