using Velk.Engine;
using ZELSDK;
using ZELSDK.CashData;

namespace Velk.Shell.Tests.Sdk;

/// <summary>
/// A headless engine with stepped frame and wall clocks, a temporary persistent folder, the SDK's
/// Java class replaced by a recorder; the shell's SDK state is this world's.
/// </summary>
internal sealed class SdkTestWorld : IDisposable
{
    private readonly bool ownsFolder;

    /// <param name="persistentPath">
    /// A persistent folder an earlier world used, for a restart: it is kept when this world ends.
    /// By default a fresh folder, removed at the end.
    /// </param>
    public SdkTestWorld(string? persistentPath = null)
    {
        ownsFolder = persistentPath is null;
        PersistentPath = persistentPath ?? NewFolder();
        Directory.CreateDirectory(PersistentPath);
        Wall = new ManualWallClock(new DateTime(2026, 3, 1, 4, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(8));
        Host = new HeadlessHost(1.0, Wall);
        Host.World.Facts = new ApplicationFacts { PersistentDataPath = PersistentPath };
        JavaBridge.Register(SdkDefine.AdsClassName, Sdk);
        EngineLog.ClearRecent();
    }

    public HeadlessHost Host { get; }

    public ManualWallClock Wall { get; }

    public RecordingSdkClass Sdk { get; } = new();

    public string PersistentPath { get; }

    /// <summary>Moves frame and wall time together by one frame of <paramref name="seconds"/>.</summary>
    public void Step(double seconds = 1)
    {
        Wall.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(seconds);
    }

    /// <summary>Forgets the cached SDK data held in memory, as a fresh start has none: the next read takes the file.</summary>
    public void ForgetCachedData()
    {
        SdkState state = ShellPart<SdkState>.Of(Host.World);
        state.CashData = new ZELSDK.CashData.CashData();
        state.CashDataReadPath = null;
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "velk-sdk-tests", Guid.NewGuid().ToString("N"));

    public List<string> Log() => EngineLog.Recent().Select(e => e.Message).ToList();

    public void Dispose()
    {
        Host.Dispose();
        if (!ownsFolder)
            return;
        try
        {
            Directory.Delete(PersistentPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

}
