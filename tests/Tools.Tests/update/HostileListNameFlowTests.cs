namespace Velk.Tools.Tests.Update;

/// <summary>
/// A resource server on 127.0.0.1 whose list names the shell's own files, or names that cannot
/// be written as listed: the list is refused like a failed request, nothing of it is fetched or
/// written, and the retry takes the sound list.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class HostileListNameFlowTests
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("ABFiles.txt", "\"ABFiles.txt\" is a name the shell uses itself")]
    [InlineData("ABFiles.txt.sig", "\"ABFiles.txt.sig\" is a name the shell uses itself")]
    [InlineData("ui/main.prefab.bundle/inner.bundle", "\"ui/main.prefab.bundle\" is a file and also the folder of other entries")]
    public async Task AListNamingTheShellsOwnFilesOrCollidingNamesIsRefusedAndTheRetryTakesTheSoundList(string name, string why)
    {
        await using var rig = new UpdateFlowRig();
        var files = new Dictionary<string, byte[]>
        {
            ["Config"] = UpdateFlowRig.ConfigEntry(),
            ["ui/main.prefab.bundle"] = UpdateFlowRig.Bytes(5000, 3),
        };
        string good = rig.Publish(4, files);
        rig.WriteList(good + name + "|" + Md5 + "|40\n");
        await rig.StartServer();
        rig.Answer = _ =>
        {
            rig.WriteList(good);
            return true;
        };

        Assert.True(await rig.Start());

        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Request_Version_Error), rig.Dialogs.Single());
        Assert.Contains(rig.Messages, m => m.StartsWith("URL Error[", StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));
        string[] sound = ["/Version?", "/Android/ABFiles.txt", "/Android/Config", "/Android/ui/main.prefab.bundle"];
        Assert.Equal(0, rig.ServedCount(r => !sound.Any(s => r.PathAndQuery.StartsWith(s, StringComparison.Ordinal)) || r.PathAndQuery.Contains("inner", StringComparison.Ordinal)));
        Assert.Equal(good, File.ReadAllText(rig.DataFile("ABFiles.txt")).Replace("|False|4", "", StringComparison.Ordinal));
        Assert.Equal(4, Mgr.VersionCheck.ResVersion);
    }
}
