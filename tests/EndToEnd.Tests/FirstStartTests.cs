/*
 * Runs the desktop executable twice on one data folder and checks what each start wrote and
 * logged. The fixture does both runs in its constructor and copies the folder's state between
 * them, so the tests start no process themselves. xUnit builds the fixture once and passes it to a
 * new test class instance for each test, so the tests share its results and may only read them.
 * Values captured after the first run describe that run, while anything read from the folder
 * inside a test shows the state after the second.
 */
using System.Text.Json;

namespace Velk.EndToEnd.Tests;

/// <summary>One data folder started twice against the in-process dev server: a first start, then a warm one.</summary>
[Trait("Tier", "Loopback")]
public sealed class FirstStartTests : IClassFixture<FirstStartTests.TwoStarts>
{
    /// <summary>Frame bound of each run; the runs quit as soon as the game has started.</summary>
    private const int FrameLimit = 1800;

    public sealed class TwoStarts : IDisposable
    {
        public TwoStarts()
        {
            using (DesktopProcess first = DesktopProcess.Start(Data, FrameLimit, quitAfterStart: true))
            {
                // WaitForExit also drains the output, so Lines has to be read after it to be
                // complete. A run that hangs throws here, which fails every test of the class; an
                // exit code is only stored, for the tests to assert.
                FirstExit = first.WaitForExit();
                First = first.Lines;
            }
            // These copies must be taken before the second start, which works on the same folder
            // and could overwrite what they record.
            FilesAfterFirst = Data.ResourceFiles();
            ListAfterFirst = File.ReadAllText(Data.LocalList);
            DatabaseWrittenAfterFirst = File.GetLastWriteTimeUtc(Data.Database);
            ConfigMd5AfterFirst = Data.Setting("CONFIG_MD5");
            SourcesMd5AfterFirst = Data.Setting("CONFIG_SOURCES_MD5");

            using DesktopProcess second = DesktopProcess.Start(Data, FrameLimit, quitAfterStart: true);
            SecondExit = second.WaitForExit();
            Second = second.Lines;
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the folder exists when the first
        /// run starts.
        /// </summary>
        public DataFolder Data { get; } = new();
        public IReadOnlyList<string> First { get; }
        public int FirstExit { get; }
        public Dictionary<string, (string Md5, DateTime Written)> FilesAfterFirst { get; }
        public string ListAfterFirst { get; }
        public DateTime DatabaseWrittenAfterFirst { get; }
        public string? ConfigMd5AfterFirst { get; }
        public string? SourcesMd5AfterFirst { get; }
        public IReadOnlyList<string> Second { get; }
        public int SecondExit { get; }

        public void Dispose() => Data.Dispose();
    }

    private readonly TwoStarts runs;

    public FirstStartTests(TwoStarts runs)
    {
        this.runs = runs;
    }

    private static int Count(IReadOnlyList<string> lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void FirstStartDownloadsExactlyTheChangedFilesWithTheListedMd5()
    {
        ABResInfo remote = Desktop.RemoteList();
        SortedSet<string> changed = ResourceLists.Changed(Desktop.PackagedList(), remote);
        Assert.NotEmpty(changed);

        Assert.Equal(0, runs.FirstExit);
        // Equality in both directions: a changed file that was not downloaded fails, and so does
        // an extra file in the folder.
        Assert.Equal(changed, new SortedSet<string>(runs.FilesAfterFirst.Keys, StringComparer.Ordinal));
        foreach (string name in changed)
            Assert.Equal(remote.dicFileInfo[name].MD5, runs.FilesAfterFirst[name].Md5);

        // Parsed from the text kept after the first start, because the file on disk has been
        // through the second one.
        var local = new ABResInfo(runs.ListAfterFirst, false);
        Assert.Equal(remote.Version, local.Version);
        Assert.Equal(remote.dicFileInfo.Keys, local.dicFileInfo.Keys);
        Assert.All(remote.dicFileInfo.Values, r => Assert.Equal(r.MD5, local.dicFileInfo[r.File].MD5));
        Assert.Empty(ResourceLists.WrongFiles(local, runs.Data.Resources));

        Assert.Equal(1, Count(runs.First, LogLines.FilesToUpdate + changed.Count));
        Assert.Equal(1, Count(runs.First, LogLines.UpdateStarted));
        Assert.Equal(1, Count(runs.First, LogLines.UpdateDone));
    }

    [Fact]
    public void FirstStartBuildsTheDatabaseAndStoresBothHashes()
    {
        Assert.True(File.Exists(runs.Data.Database));
        Assert.Equal(Hashes.Md5Of(runs.Data.Database), runs.ConfigMd5AfterFirst);
        Assert.Equal(Desktop.RemoteList().dicFileInfo["Config"].MD5, runs.SourcesMd5AfterFirst);
    }

    [Fact]
    public void TheGameStartsOnceInEachRunAfterTheUpdate()
    {
        Assert.Equal(1, Count(runs.First, LogLines.GameStarted));
        Assert.Equal(1, Count(runs.Second, LogLines.GameStarted));
        int updateDone = runs.First.ToList().FindIndex(l => l.Contains(LogLines.UpdateDone, StringComparison.Ordinal));
        int started = runs.First.ToList().FindIndex(l => l.Contains(LogLines.GameStarted, StringComparison.Ordinal));
        Assert.InRange(updateDone, 0, started - 1);
    }

    [Fact]
    public void SecondStartDownloadsNothingAndKeepsTheDatabase()
    {
        Assert.Equal(0, runs.SecondExit);
        Assert.Equal(1, Count(runs.Second, LogLines.AlreadyCurrent));
        Assert.Equal(0, Count(runs.Second, LogLines.FilesToUpdate));
        Assert.Equal(0, Count(runs.Second, LogLines.UpdateStarted));

        // The values pair the MD5 with the write time, so a file rewritten with identical bytes
        // also fails.
        Assert.Equal(runs.FilesAfterFirst, runs.Data.ResourceFiles());
        Assert.Equal(runs.ListAfterFirst, File.ReadAllText(runs.Data.LocalList));
        Assert.Equal(runs.DatabaseWrittenAfterFirst, File.GetLastWriteTimeUtc(runs.Data.Database));
        Assert.Equal(runs.ConfigMd5AfterFirst, runs.Data.Setting("CONFIG_MD5"));
        Assert.Equal(runs.ConfigMd5AfterFirst, Hashes.Md5Of(runs.Data.Database));
    }

    [Fact]
    public void TheSecondStartReadsTheCachedSdkDataTheNamedGameSaved()
    {
        // The game sets its name after the report manager has read the data at start-up, and
        // the name is part of the file's name: the second start must still see the first.
        string[] lastGames = File.ReadAllLines(Path.Combine(runs.Data.Persistent, "sdk-events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event_id").GetString() is "start")
            .Select(e => e.GetProperty("properties").GetProperty("game_name_last").GetString() ?? "(none)")
            .ToArray();
        // One start event per run, in order: the first finds no earlier game and reports an empty
        // name, the second reports the name the first saved.
        Assert.Equal(["", "Morvel"], lastGames);
        string saved = File.ReadAllText(Path.Combine(runs.Data.Persistent, "LocalFile", "UserData", "MorvelCashData.txt"));
        // An exact text match, so property order and spacing count, and the name is listed once
        // after two starts.
        Assert.Equal("{\"GameIsplayed\":[\"Morvel\"],\"lastGameName\":\"Morvel\",\"StartguideCount\":[],\"CompleteguideCount\":[]}", saved);
    }
}
