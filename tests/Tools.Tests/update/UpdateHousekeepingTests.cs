/*
 * Runs the update flow against a local dev server and checks what it does to the data folder. Two
 * tests drive it through an UpdateFlowRig: they publish a numbered file list, start the server,
 * run Start until a condition holds, inspect the half-way state, then let Continue finish. The
 * first swaps the free-space reading for a variable it controls, and the third updates twice with
 * leftovers planted in between. The remaining test calls the disk measurement directly. The data
 * path and the version check are reached through static members, not through the rig.
 */
using Velk.Engine;
using Velk.DevServer;

namespace Velk.Tools.Tests.Update;

/// <summary>The disk check before the download loop and the cleanup after a complete update, against the real dev server.</summary>
[Trait("Tier", "Loopback")]
public sealed class UpdateHousekeepingTests
{
    /// <summary>
    /// Leaves only requests for listed files: the version query and the ABFiles.txt list are served
    /// even when the disk check stops the update, so counting them would hide whether a download
    /// began.
    /// </summary>
    private static bool IsFile(ServedRequest r) => !r.PathAndQuery.Contains("Version?", StringComparison.Ordinal) && !r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal);

    [Fact]
    public async Task ADataFolderWithoutRoomShowsTheSaveDialogBeforeAnythingIsWrittenAndGoesOnOnceThereIsRoom()
    {
        await using var rig = new UpdateFlowRig();
        var files = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry(), ["ui/big.bundle"] = UpdateFlowRig.Bytes(300_000, 1) };
        rig.Publish(2, files);
        await rig.StartServer();
        // Room for the bundle alone. The update also needs Config, so it falls short by exactly
        // that entry's length, which shows that the check sums the whole list and not just the
        // largest file.
        long room = 300_000;
        var asked = new List<string>();
        // The lambda captures the variable, not its value, so raising room later changes the
        // answer of the next check without installing a new source.
        FreeDiskSpace.Source = folder =>
        {
            asked.Add(folder);
            return room;
        };
        int saveFailures = 0;
        EngineLog.Logged += OnLog;
        void OnLog(LogEntry e)
        {
            if (e.Message.StartsWith("文件保存失败！！！！", StringComparison.Ordinal))
                saveFailures++;
        }
        try
        {
            // Stopping at the second logged failure, not the first, lets the Single call below
            // prove that a repeated failure opens no second dialog.
            Assert.True(await rig.Start(until: () => saveFailures >= 2));

            Assert.Equal(("", VerCheckLang.Version_Update_SaveError), rig.Dialogs.Single());
            Assert.Equal(0, rig.ServedCount(IsFile));
            Assert.Empty(Directory.EnumerateFileSystemEntries(AppSetting.PersistentDataPath, "*", SearchOption.AllDirectories));
            Assert.All(asked, f => Assert.Equal(AppSetting.PersistentDataPath, f));
            Assert.Equal(0, Mgr.VersionCheck.HandedOutFiles);

            // Exactly the sum of both entries, with no spare byte: free space equal to the need
            // has to be enough.
            room = 300_000 + files["Config"].Length;
            Assert.True(await rig.Continue());
        }
        finally
        {
            // The event is static, so a handler left behind after a failed assertion would go on
            // counting other tests' log entries.
            EngineLog.Logged -= OnLog;
        }

        Assert.Equal(2, saveFailures);
        Assert.Contains("热更完成", rig.Messages);
        Assert.Equal(MD5Utils.MD5ByteFile(files["ui/big.bundle"]), MD5Utils.MD5File(rig.DataFile("ui/big.bundle")));
    }

    [Fact]
    public void TheDiskIsMeasuredAtTheNearestFolderThatExists()
    {
        using var folder = new TempFolder();

        long? free = FreeDiskSpace.Measure(Path.Combine(folder.Path, "not", "yet", "made"));

        Assert.NotNull(free);
        Assert.True(free > 0);
        // Other processes may write to the disk between the two readings, hence a tolerance of one
        // percent instead of equality.
        Assert.Equal(new DriveInfo(folder.Path).AvailableFreeSpace, free.Value, (double)free.Value * 0.01);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task ACompleteUpdateRemovesOnlyTheEntriesTheNewListDroppedAndItsOwnTemporaries()
    {
        await using var rig = new UpdateFlowRig();
        var first = new Dictionary<string, byte[]>
        {
            ["Config"] = UpdateFlowRig.ConfigEntry(),
            ["ui/kept.bundle"] = UpdateFlowRig.Bytes(1000, 1),
            ["ui/dropped.bundle"] = UpdateFlowRig.Bytes(1000, 2),
            ["scene/changed.bundle"] = UpdateFlowRig.Bytes(1000, 3),
        };
        rig.Publish(2, first);
        await rig.StartServer();
        Assert.True(await rig.Start());
        Assert.True(File.Exists(rig.DataFile("ui/dropped.bundle")));

        // What a game, a kill or an attacker may leave behind, and a file outside that must survive.
        string outside = Path.Combine(rig.Folder.Path, "outside.txt");
        File.WriteAllText(outside, "not the shell's");
        Directory.CreateDirectory(Path.Combine(rig.Folder.Path, "outside-folder"));
        File.WriteAllText(Path.Combine(rig.Folder.Path, "outside-folder", "keep.txt"), "not the shell's either");
        File.WriteAllText(rig.DataFile("stale.bundle"), "old");
        Directory.CreateDirectory(rig.DataFile("stale/deeper"));
        File.WriteAllText(rig.DataFile("stale/deeper/old.bundle"), "old");
        File.WriteAllText(rig.DataFile("ui/.kept.bundle.download"), "cut off");
        File.WriteAllText(rig.DataFile(ResourceFolder.TemporaryFolderName + "/" + ResourceFolder.TemporaryFilePrefix + "cut.part"), "cut off");
        File.CreateSymbolicLink(rig.DataFile("ui/link.bundle"), outside);
        Directory.CreateSymbolicLink(rig.DataFile("linked-folder"), Path.Combine(rig.Folder.Path, "outside-folder"));

        // Copies the entries but shares the byte arrays, so Config and ui/kept.bundle have
        // identical content in both versions; only the dropped and the changed entry differ.
        var second = new Dictionary<string, byte[]>(first);
        second.Remove("ui/dropped.bundle");
        second["scene/changed.bundle"] = UpdateFlowRig.Bytes(1200, 4);
        rig.Publish(3, second);
        // Pauses once a file has been handed out, when the new list is already in use but the
        // update is unfinished.
        Assert.True(await rig.Start(until: () => Mgr.VersionCheck.HandedOutFiles > 0));
        // Not before the update is complete.
        Assert.True(File.Exists(rig.DataFile("ui/dropped.bundle")));
        Assert.True(File.Exists(rig.DataFile("stale/deeper/old.bundle")));
        Assert.True(await rig.Continue());

        // The recursive listing follows directory links, so linked-folder/keep.txt appears
        // although the file lies outside. Ordinal order puts capitals before small letters and '.'
        // before '/', which is why stale.bundle precedes stale/deeper in the expected array.
        string[] left = Directory.EnumerateFileSystemEntries(AppSetting.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(AppSetting.PersistentDataPath, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        // Only the entry the list dropped and the shell's own temporary file went: what no list
        // ever named stays, links included (and what they lead to).
        Assert.Equal(
            new[]
            {
                ResourceFolder.TemporaryFolderName, "ABFiles.txt", "Config", "linked-folder", "linked-folder/keep.txt", "scene", "scene/changed.bundle",
                "stale", "stale.bundle", "stale/deeper", "stale/deeper/old.bundle", "ui", "ui/.kept.bundle.download", "ui/kept.bundle", "ui/link.bundle",
            },
            left);
        Assert.Equal("not the shell's", File.ReadAllText(outside));
        Assert.True(File.Exists(Path.Combine(rig.Folder.Path, "outside-folder", "keep.txt")));
        Assert.Contains(rig.Messages, m => m.StartsWith("Removed files no list names: ", StringComparison.Ordinal) && m.Contains("ui/dropped.bundle", StringComparison.Ordinal));
    }
}
