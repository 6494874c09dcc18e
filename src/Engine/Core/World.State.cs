namespace Velk.Engine;

public sealed partial class World
{
    /// <summary>The screen this world draws on: size and cut-outs (the host's), sleep time-out (the game's).</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>The touches, mouse and keys the platform wrote for this world.</summary>
    public InputState Input { get; } = new();

    /// <summary>What the host tells this world about the application and the device.</summary>
    public ApplicationFacts Facts
    {
        get => facts;
        set => facts = value ?? throw new ArgumentNullException(nameof(value));
    }

    private ApplicationFacts facts = new();

    /// <summary>Opening an address, quitting, the clipboard: recorded unless the host puts the platform's in.</summary>
    public ISystemActions SystemActions
    {
        get => systemActions;
        set => systemActions = value ?? throw new ArgumentNullException(nameof(value));
    }

    private ISystemActions systemActions = new RecordingSystemActions();

    /// <summary>Where this world's log lines go besides the console: the ring, the log file, the listeners.</summary>
    public LogSinks Log { get; } = new();

    /// <summary>The counts of the message path and the SDK bridge (<see cref="RepeatedLines.Messages"/>).</summary>
    public RepeatedLines RepeatedMessages { get; } = new();

    /// <summary>The stored settings of this world's game (<see cref="StoredSettings"/>).</summary>
    public SettingsStore Settings { get; } = new();

    /// <summary>The clock and the defaults of web requests made in this world.</summary>
    public WebDefaults Web { get; } = new();

    /// <summary>The named bridge classes this world's Java calls reach.</summary>
    public JavaClassRegistry Java { get; } = new();

    /// <summary>The sorting layers of this world's canvases and renderers.</summary>
    public SortingLayers SortingLayers { get; } = new();

    /// <summary>The baked lighting of this world's scene, as data.</summary>
    public LightmapState Lightmaps { get; } = new();

    /// <summary>This world's audio output and master volume.</summary>
    public AudioState Audio { get; } = new();

    /// <summary>The sprite atlases known by tag and who answers for the others.</summary>
    public SpriteAtlasRegistry Atlases { get; } = new();

    /// <summary>The read-only resources shipped beside the executable, and what was loaded of them.</summary>
    public PackagedResourceFolder Packaged { get; } = new();

    /// <summary>The generator of <see cref="RandomSource"/>; seeded anew by <see cref="RandomSource.InitState"/>.</summary>
    internal Random Random { get; set; } = new();

    /// <summary>The background work this world started that has not ended yet.</summary>
    internal BackgroundTasks Background { get; } = new();

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = new();

    /// <summary>Enabled colliders, in the order they were enabled.</summary>
    internal List<Collider> Colliders { get; } = new();

    /// <summary>The current world, or the error every engine static without one gives.</summary>
    internal static World Running => current.Value ?? throw NoWorld();

    internal static InvalidOperationException NoWorld() => new("No engine world is running.");
}
