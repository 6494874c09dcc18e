/*
 * Pins the arithmetic that limits how many downloads run at once by free disk space. Present puts
 * files of exact sizes under a temporary root, and RoomCheck.Measure compares them with a queue of
 * names, hashes and sizes. Added is the net growth once everything is in place, Needed is the peak
 * with a given number in flight, and SlotsThatFit turns free space into a slot count.
 */
namespace Velk.Shell.Tests.Update;

/// <summary>What a download loop adds to the disk, measured against real files.</summary>
public sealed class RoomCheckTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "velk-room-tests", Guid.NewGuid().ToString("N"));

    public RoomCheckTests() => Directory.CreateDirectory(Path.Combine(root, ResourceFolder.TemporaryFolderName));

    public void Dispose() => Directory.Delete(root, true);

    private const string Md5 = "0123456789abcdef0123456789abcdef";

    private void Present(string name, int bytes)
    {
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
    }

    /// <summary>listed size, size of the file it replaces (-1: none), bytes kept for its resume → added, needed with one file in flight.</summary>
    [Theory]
    [InlineData(1000, -1, 0, 1000, 1000)]
    [InlineData(1000, 1000, 0, 0, 1000)]
    [InlineData(1000, 400, 0, 600, 1000)]
    [InlineData(1000, 1500, 0, 0, 1000)]
    [InlineData(1000, -1, 700, 300, 300)]
    [InlineData(1000, 800, 700, 0, 300)]
    [InlineData(1000, 1000, 1000, 0, 0)]
    public void AFileAddsItsSizeLessTheFileItReplacesAndItsKeptBytes(int listed, int old, int kept, long added, long neededWithOne)
    {
        if (old >= 0)
            Present("ui/a.bundle", old);
        // Kept bytes are found by a file name built from both name and hash, so a partial download
        // of another version would not count.
        if (kept > 0)
            Present(ResourceFolder.TemporaryFolderName + "/" + ABDownLoad.DownloadFileNameOf("ui/a.bundle", Md5), kept);

        // With 1000 listed, 800 old and 700 kept, 300 bytes are still to come. Replacing the old
        // file frees more than that, so Added stops at 0, yet 300 are needed while both files
        // exist.
        RoomCheck room = RoomCheck.Measure(root, [("ui/a.bundle", Md5, (ulong)listed)]);

        Assert.Equal((ulong)added, room.Added);
        Assert.Equal((ulong)neededWithOne, room.Needed(1));
    }

    [Theory]
    [InlineData(1_000_000, 5)]
    [InlineData(300_000, 3)]
    [InlineData(100_000, 1)]
    [InlineData(99_999, 0)]
    public void TenFilesReplacingTenPresentOnesNeedRoomOnlyForTheOnesInFlight(long free, int slots)
    {
        var queued = new List<(string, string, ulong)>();
        for (int i = 0; i < 10; i++)
        {
            Present("ui/f" + i + ".bundle", 100_000);
            queued.Add(("ui/f" + i + ".bundle", Md5, 100_000));
        }

        RoomCheck room = RoomCheck.Measure(root, queued);

        Assert.Equal(0UL, room.Added);
        // Each file in flight needs 100,000 bytes until it replaces its old copy: 300,000 free
        // allows three, 99,999 none, and 1,000,000 would allow ten but is capped at the five asked
        // for.
        Assert.Equal(slots, room.SlotsThatFit(free, 5));
    }

    [Fact]
    public void NewFilesAreCountedWholeAndTheLargestReplacementsAreTheOnesInFlight()
    {
        Present("a", 500);
        Present("b", 200);
        RoomCheck room = RoomCheck.Measure(root, [("a", Md5, 500), ("b", Md5, 200), ("new", Md5, 1000)]);

        Assert.Equal(1000UL, room.Added);
        // The new file counts in full at 1000, plus the largest replacement, 500. A second slot
        // adds 200, and more slots add nothing because only two files are replacements.
        Assert.Equal(1500UL, room.Needed(1));
        Assert.Equal(1700UL, room.Needed(2));
        Assert.Equal(1700UL, room.Needed(5));
    }
}
