/*
 * Runs the game's start with its servers stopped or their list gone, and checks the dialog shown,
 * the version played and where the bundles are read from. A test lays out a packaged copy with
 * Package, publishes a version through the rig, then takes the server away and calls rig.Start.
 * The rig gathers dialogs, buttons and messages over all its starts, so counts cover the whole
 * test and not just the last run. Results are read from the static Mgr, AppSetting and
 * BundleLoader, which describe the latest start.
 */
using System.Text;
using Velk.Engine;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// Starts with the servers out of reach: a complete install plays through the request dialog's
/// second button, an incomplete one gets the retry dialog only, and the next start with a
/// network updates as usual.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class OfflineStartTests
{
    private const string PlayOffline = "离线游戏";

    /// <summary>
    /// Sizes and contents both follow the version, so no entry is equal in two versions: version 1
    /// gives panels of 3001 and 4001 bytes, version 3 gives 3003 and 4003. The configuration entry
    /// holds the marker, such as "v3", that AssertPlayedOffline reads back through SQL.
    /// </summary>
    private static Dictionary<string, byte[]> Files(int version) => new()
    {
        ["Config"] = UpdateFlowRig.ConfigEntry("v" + version),
        ["ui/panel0.bundle"] = UpdateFlowRig.Bytes(3000 + version, version),
        ["ui/panel1.bundle"] = UpdateFlowRig.Bytes(4000 + version, 10 + version),
    };

    /// <summary>The package's own copy of the resources, as the build lays it out.</summary>
    private static void Package(UpdateFlowRig rig, int version, Dictionary<string, byte[]> files)
    {
        // The header for version 1 is "1|", and the lines after it are name, MD5 and length. Hash
        // and length come from the bytes just written, so a test that later deletes a file makes
        // the copy disagree with its own list.
        var list = new StringBuilder().Append(version).Append("|\n");
        foreach ((string name, byte[] bytes) in files)
        {
            string path = Path.Combine(AppSetting.StreamingAssetsPath, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            list.Append(name).Append('|').Append(MD5Utils.MD5ByteFile(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        // The list name is appended without a separator, so the folder path has to end in one.
        File.WriteAllText(AppSetting.StreamingAssetsPath + AppSetting.ABFiles, list.ToString());
    }

    /// <summary>
    /// Single requires exactly one dialog since the rig was made, so this fits only a test whose
    /// earlier starts showed none.
    /// </summary>
    private static void AssertPlayedOffline(UpdateFlowRig rig, int version, string configMarker)
    {
        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Request_Version_Error), rig.Dialogs.Single());
        Assert.Equal((VerCheckLang.Confirm, PlayOffline), rig.Buttons.Single());
        Assert.True(Mgr.VersionCheck.IsOfflineStart);
        Assert.Single(rig.Messages, m => m == "offline start");
        Assert.Equal(version, Mgr.VersionCheck.ResVersion);
        Assert.Equal(VerCheckLang.InitRes, Mgr.VersionCheck.checkUI!.txtInfo!.Value);
        Assert.Equal(configMarker, Mgr.Sqlite.Connection!.ExecuteScalar<string>("select v from t"));
    }

    [Fact]
    public async Task AFirstStartWithTheServerDownPlaysThePackagedCopyAndTheNextStartUpdates()
    {
        await using var rig = new UpdateFlowRig();
        Package(rig, 1, Files(1));
        Dictionary<string, byte[]> v2 = Files(2);
        rig.Publish(2, v2);
        await rig.StartServer();
        // Version 2 is published but out of reach during the first start, which leaves the package
        // as the only source.
        await rig.StopServer();
        // False presses the dialog's second button, which here plays offline; true presses the
        // first one.
        rig.Answer = _ => false;

        Assert.True(await rig.Start());

        AssertPlayedOffline(rig, 1, "v1");
        // The streaming address shows that the packaged bundle is used where it lies and not
        // copied first.
        Assert.Equal(AppSetting.StreamingAssetsURL + "ui/panel0.bundle", BundleLoader.Main.Locations["ui/panel0.bundle"]);
        Assert.Equal("1.0.0.1", Mgr.VersionCheck.checkUI!.txtVersion!.Value);
        // Nothing of the offline run is kept: no local list, no download.
        Assert.False(File.Exists(rig.DataFile(AppSetting.ABFiles)));

        await rig.StartServer();
        rig.Answer = _ => true;
        Assert.True(await rig.Start());

        // The one dialog is still that of the offline start, so the second start added none.
        Assert.Single(rig.Dialogs);
        Assert.False(Mgr.VersionCheck.IsOfflineStart);
        Assert.Contains("热更完成", rig.Messages);
        Assert.Equal(2, Mgr.VersionCheck.ResVersion);
        Assert.StartsWith("2|", File.ReadAllText(rig.DataFile(AppSetting.ABFiles)));
        Assert.Equal("v2", Mgr.Sqlite.Connection!.ExecuteScalar<string>("select v from t"));
    }

    [Theory]
    [InlineData("the version service is down", false)]
    [InlineData("the remote list cannot be read", true)]
    public async Task ALaterStartWithoutTheServersPlaysTheDownloadedVersion(string why, bool serviceAnswers)
    {
        await using var rig = new UpdateFlowRig();
        // The package stays at version 1, so a start that wrongly fell back to it would show "v1"
        // instead of "v3".
        Package(rig, 1, Files(1));
        rig.Publish(3, Files(3));
        await rig.StartServer();
        Assert.True(await rig.Start(), why);
        Assert.Empty(rig.Dialogs);

        // The service now offers version 4, but its files are out of reach.
        rig.Publish(4, Files(4));
        // With the list deleted the service still announces version 4 and the failure comes one
        // request later; otherwise not even the version request is answered.
        if (serviceAnswers)
            File.Delete(Path.Combine(rig.Www, "Android", AppSetting.ABFiles));
        else
            await rig.StopServer();
        string savedList = File.ReadAllText(rig.DataFile(AppSetting.ABFiles));
        rig.Answer = _ => false;

        Assert.True(await rig.Start(), why);

        AssertPlayedOffline(rig, 3, "v3");
        Assert.Equal(AppSetting.PersistentDataURL + "ui/panel1.bundle", BundleLoader.Main.Locations["ui/panel1.bundle"]);
        Assert.Equal(savedList, File.ReadAllText(rig.DataFile(AppSetting.ABFiles)));
    }

    [Theory]
    [InlineData("a packaged file is missing on a first start", "first-missing")]
    [InlineData("a downloaded file is missing", "later-missing")]
    [InlineData("a downloaded file was cut short", "later-short")]
    [InlineData("the local list is from an unfinished update", "later-unfinished")]
    [InlineData("the game turned offline play off", "setting-off")]
    public async Task WithoutACompleteInstallTheDialogOffersRetryOnly(string why, string kind)
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> v1 = Files(1);
        Package(rig, 1, v1);
        rig.Publish(3, Files(3));
        await rig.StartServer();
        // Only this case has no earlier start, so the package is its only install. The others
        // first complete an online start to version 3 and then spoil one thing.
        if (kind == "first-missing")
        {
            File.Delete(Path.Combine(AppSetting.StreamingAssetsPath, "ui/panel1.bundle"));
        }
        else
        {
            Assert.True(await rig.Start(), why);
            string panel = rig.DataFile("ui/panel1.bundle");
            if (kind == "later-missing")
                File.Delete(panel);
            else if (kind == "later-short")
                File.WriteAllBytes(panel, File.ReadAllBytes(panel)[..100]);
            else if (kind == "later-unfinished")
                File.WriteAllText(rig.DataFile(AppSetting.ABFiles), "0" + File.ReadAllText(rig.DataFile(AppSetting.ABFiles))[1..]);
            else
                AppSetting.OfflinePlay = false;
        }
        await rig.StopServer();

        // Retry once: the same dialog again, never a way past it.
        Assert.True(await rig.Start(() => rig.Dialogs.Count >= 2), why);

        Assert.All(rig.Dialogs.Take(2), d => Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Request_Version_Error), d));
        // A null second label means the dialog has no button for playing offline.
        Assert.All(rig.Buttons.Take(2), b => Assert.Equal((VerCheckLang.Confirm, (string?)null), b));
        Assert.False(Mgr.VersionCheck.isUpdateCheckComplete);
        Assert.DoesNotContain("offline start", rig.Messages);
    }
}
