/*
 * Tests the version check manager's calculations without a screen or a running coroutine: the
 * version address, the size text, the comparison of resource lists, the saved list and the final
 * hand-over to the bundle loader. Most managers are created directly and given lists parsed from
 * text, with a temporary folder supplying the world and the files on disk. In these lists the
 * header is version|name and a full entry is file|MD5|size|built-in flag|version.
 */
using System.Globalization;
using Velk.Engine;

namespace Velk.Shell.Tests.Update;

public class VersionCheckMgrTests
{
    [Theory]
    [InlineData(true, "http://127.0.0.1:5080/Version?v=1.2.3&pf=Android&pftype=105")]
    [InlineData(false, "http://127.0.0.1:5080/Version?v=1.2.3&pf=Android&pftype=105&t=2024-05-01 13:45:10Z")]
    public void VersionUrlAddsALocalTimeStampUnlessBehindACdn(bool isCdn, string expected)
    {
        // 11:45:10 UTC seen from a zone two hours ahead: the stamp is the local time.
        using var folder = new UpdateTestFolder(version: "1.2.3", wallClock: new ManualWallClock(new DateTime(2024, 5, 1, 11, 45, 10), TimeSpan.FromHours(2)));
        HeadlessHost host = folder.Host;
        AppSetting.m_HTTPServerURL = "http://127.0.0.1:5080/";
        AppSetting.IsCDN = isCdn;
        // Clearing the recent log first ensures that the message found below was written by this
        // call.
        EngineLog.ClearRecent();

        string url = new VersionCheckMgr().GetVersionUrl();

        Assert.Equal(expected, url);
        Assert.Contains(EngineLog.Recent(), e => e.Message == "获取到的VersionUrl" + expected);
    }

    /// <summary>
    /// The unit changes only above 1048576 bytes: exactly that size is still 1024.00K, and one byte
    /// more is 1.00M. 1572864 / 1048576 gives 1.50M.
    /// </summary>
    [Theory]
    [InlineData(512UL, "0.50K")]
    [InlineData(1048576UL, "1024.00K")]
    [InlineData(1048577UL, "1.00M")]
    [InlineData(1572864UL, "1.50M")]
    [InlineData(0UL, "0.00K")]
    public void SizeText(ulong size, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, new VersionCheckMgr().getSizeString(size));
            // The text follows the current culture, so German turns 0.50K into 0,50K. The culture
            // is put back in the finally block so that later tests do not inherit it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected.Replace('.', ','), new VersionCheckMgr().getSizeString(size));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(true, "9|data\n")]
    [InlineData(false, "0|data\n")]
    public void SavedListCarriesTheComparisonValuesAndReadsBack(bool isAllUpdate, string expectedHeader)
    {
        using var folder = new UpdateTestFolder();
        File.WriteAllText(folder.PersistentFile("kept.bundle"), "k");
        var mgr = new VersionCheckMgr
        {
            persistentABRes = new ABResInfo("8|\nkept.bundle|k1|1|False|8\nbuiltin.bundle|b1|2|True|7", false),
            remoteABRes = new ABResInfo("9|data\nnew.bundle|n1|3\nkept.bundle|k1|1\nbuiltin.bundle|b1|2", false),
        };
        // The comparison queues only new.bundle, which takes the remote version 9, while the
        // unchanged entries keep their flags and versions 8 and 7. builtin.bundle is not queued
        // although the persistent folder has no such file, as its flag is True.
        mgr.CompareResourceLists();

        mgr.saveABFileInfo(isAllUpdate);

        string text = File.ReadAllText(folder.PersistentFile("ABFiles.txt"));
        Assert.Equal(
            expectedHeader + "new.bundle|n1|3|False|9\nkept.bundle|k1|1|False|8\nbuiltin.bundle|b1|2|True|7\n",
            text);
        Assert.Equal(new[] { "new.bundle" }, mgr.needUpdateList.Select(e => e.File));
        // An unfinished update is saved with version 0 in the header, though its entries are
        // complete, so reading it back does not report version 9.
        Assert.Equal(isAllUpdate ? 9 : 0, new ABResInfo(text, false).Version);
    }

    [Fact]
    public void PresentBytesAddToTheRunningTotal()
    {
        using var folder = new UpdateTestFolder();
        File.WriteAllText(folder.PersistentFile("a"), "a");
        var mgr = new VersionCheckMgr
        {
            downSizeVer = 7,
            persistentABRes = new ABResInfo("5|\na|old|40|False|5", false),
            remoteABRes = new ABResInfo("5|\na|new|40\nb|n|2", false),
        };

        mgr.CompareResourceLists();

        // The total is 40 + 2 = 42. The file a is present, so its listed size of 40, not its one
        // byte on disk, is added to the 7 already there, giving 47.
        Assert.Equal((42UL, 47UL), (mgr.totalSizeVer, mgr.downSizeVer));
    }

    [Fact]
    public void FinishingAListRegistersEveryLocationWithTheBundleLoaderAndEndsTheCheck()
    {
        using var folder = new UpdateTestFolder();
        HeadlessHost host = folder.Host;
        var local = new ABResInfo("6|\nui/a.bundle|1|1|True|6\nConfig|2|2|False|6", false);
        var mgr = new VersionCheckMgr { persistentABRes = local };

        // The built-in flag picks the base address: True leads to the streaming assets, False to
        // the persistent folder. Config is False here, so IsUseStreamingConfig ends up false. The
        // list's entries are emptied once they are registered.
        mgr.SetComplate(local);

        Assert.Equal(6, mgr.ResVersion);
        Assert.False(mgr.IsUseStreamingConfig);
        Assert.True(mgr.isUpdateCheckComplete);
        Assert.Empty(local.dicFileInfo);
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["ui/a.bundle"] = AppSetting.StreamingAssetsURL + "ui/a.bundle",
                ["Config"] = AppSetting.PersistentDataURL + "Config",
            },
            BundleLoader.Main.Locations);
    }
}
