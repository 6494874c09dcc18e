/*
 * Checks the counters, hash comparison and saving of a download slot by calling its steps
 * directly, with no transfer and no frames. BeginFile comes first where a test needs a busy slot,
 * then the failure counters are called in the order a download would meet them. Each counting
 * method returns whether its dialog is due. Only the saving test touches the disk, in a folder of
 * its own.
 */
namespace Velk.Shell.Tests.Update;

public class ABDownLoadTests
{
    private static readonly ABResFile File1 = new() { File = "ui/a.bundle", MD5 = "x" };

    [Fact]
    public void ANewSlotIsFreeAndBusyOnceGivenAFile()
    {
        var slot = new ABDownLoad("http://h/res/");
        Assert.True(slot.IsCanDownload);

        slot.BeginFile(File1, false);

        Assert.False(slot.IsCanDownload);
        Assert.Equal("http://h/res/ui/a.bundle", slot.AddressOf(File1));
    }

    [Fact]
    public void FourRequestFailuresAndOneMismatchShowTheMd5Dialog()
    {
        var slot = new ABDownLoad("r/");
        slot.BeginFile(File1, false);
        var dialogs = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            dialogs.Add(slot.CountRequestFailure("r/ui/a.bundle", "timeout"));
            // A reload keeps the counters. Passing false here would clear them each round, and the
            // mismatch below would not reach the dialog.
            slot.BeginFile(File1, isReLoad: true);
        }

        // The fifth failure on the shared counter, though the first mismatch.
        bool md5Dialog = slot.CountMd5Mismatch(File1, "y");

        Assert.All(dialogs, Assert.False);
        Assert.True(md5Dialog);
        Assert.Equal(0, slot.downErrorNum);
    }

    [Fact]
    public void FifthRequestFailureShowsTheDialogAndRestartsTheCount()
    {
        var slot = new ABDownLoad("r/");
        bool[] shown = Enumerable.Range(0, 10).Select(_ => slot.CountRequestFailure("a", "e")).ToArray();

        // True at the fifth and tenth call: the count starts again from zero after each dialog.
        Assert.Equal(new[] { false, false, false, false, true, false, false, false, false, true }, shown);
    }

    [Fact]
    public void EverySaveFailureShowsTheDialogAndANewFileResetsTheCounters()
    {
        var slot = new ABDownLoad("r/");
        slot.BeginFile(File1, false);

        Assert.True(slot.CountSaveFailure(File1, new IOException("disk full")));
        Assert.True(slot.CountSaveFailure(File1, new IOException("disk full")));
        // Leaves a request failure on the counter, so that the reset below has something to clear.
        slot.CountRequestFailure("a", "e");
        slot.BeginFile(File1, isReLoad: false);
        Assert.Equal((0, 0), (slot.downErrorNum, slot.saveErrorNum));
    }

    [Fact]
    public void HashesCompareAsExactText()
    {
        byte[] data = { 1, 2, 3 };
        string md5 = MD5Utils.MD5ByteFile(data);

        Assert.True(ABDownLoad.Verify(new ABResFile { MD5 = md5 }, data, out _));
        Assert.False(ABDownLoad.Verify(new ABResFile { MD5 = md5.ToUpperInvariant() }, data, out string actual));
        // The computed hash is handed out on a mismatch too, for the log message.
        Assert.Equal(md5, actual);
    }

    [Theory]
    [InlineData("deep/er/file.bundle", false)]
    [InlineData("Config", true)]
    public void SavingCreatesFoldersAndTellsTheConfigurationEntry(string name, bool isConfig)
    {
        using var folder = new UpdateTestFolder();
        var file = new ABResFile { File = name };
        var slot = new ABDownLoad("r/");
        slot.BeginFile(file, false);
        // Longer than the new content, so in the "Config" case a write that did not cut the file
        // off would leave old text behind the two bytes.
        File.WriteAllText(folder.PersistentFile("Config"), "an older and longer file");

        Assert.Equal(isConfig, slot.SaveVerified(file, new byte[] { 9, 8 }));

        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(folder.PersistentFile(name)));
        Assert.True(slot.IsDownload);
        Assert.True(slot.IsCanDownload);
    }
}
