namespace Velk.Shell.Tests.Update;

public class ResourceListComparisonTests
{
    private static readonly Func<string, bool> AllPresent = _ => true;

    [Fact]
    public void LocalListSavedMidUpdateQueuesEveryRemoteEntry()
    {
        var local = new ABResInfo("0|\na|same|10|False|3\nb|same|20|False|3", false);
        var remote = new ABResInfo("4|\na|same|10\nb|same|20", false);

        ResourceListComparison result = ResourceListComparison.Compare(local, remote, AllPresent);

        Assert.Equal(new[] { "a", "b" }, result.NeedUpdateList.Select(e => e.File));
        Assert.All(remote.dicFileInfo.Values, e => Assert.Equal(4, e.Version));
        Assert.Equal((30UL, 0UL), (result.TotalSize, result.PresentSize));
    }

    [Fact]
    public void WithoutALocalListEverythingIsQueuedKeepingOrigin()
    {
        var remote = new ABResInfo("2|\na|m|5|True|1", false);

        ResourceListComparison result = ResourceListComparison.Compare(null, remote, AllPresent);

        ABResFile a = Assert.Single(result.NeedUpdateList);
        Assert.Equal((true, 2), (a.isStreaming, a.Version));
        Assert.Equal(5UL, result.TotalSize);
    }

    // One local entry against one remote entry "f" with MD5 "new", size 100, remote version 5.
    [Theory]
    [InlineData(null, true, true, false, 5, 100, 0)]                  // not in the local list
    [InlineData("f|old|100|False|4", true, true, false, 5, 100, 0)]   // changed and older
    [InlineData("f|old|100|False|5", true, false, false, 5, 100, 100)] // changed but already at V: counted present
    [InlineData("f|old|100|False|6", true, false, false, 6, 0, 0)]    // changed, newer local: keeps local values
    [InlineData("f|new|100|False|4", false, true, false, 5, 100, 0)]  // same, but the file is gone
    [InlineData("f|new|100|True|4", false, false, true, 4, 0, 0)]     // built-in: kept, never looked up on disk
    [InlineData("f|new|100|False|4", true, false, false, 4, 0, 0)]    // same and present: keeps local values
    public void EntryRules(string? localLine, bool fileExists, bool downloaded, bool expectedStreaming, int expectedVersion, ulong total, ulong present)
    {
        var local = new ABResInfo("3|\n" + (localLine ?? "g|x|1|False|3"), false);
        var remote = new ABResInfo("5|\nf|new|100", false);
        var looked = new List<string>();

        ResourceListComparison result = ResourceListComparison.Compare(local, remote, name =>
        {
            looked.Add(name);
            return fileExists;
        });

        ABResFile f = remote.dicFileInfo["f"];
        Assert.Equal(downloaded, result.NeedUpdateList.Contains(f));
        Assert.Equal(expectedStreaming, f.isStreaming);
        Assert.Equal(expectedVersion, f.Version);
        Assert.Equal((total, present), (result.TotalSize, result.PresentSize));
        Assert.Equal("new", f.MD5);
        if (expectedStreaming)
            Assert.Empty(looked);
    }
}
