using System.Diagnostics;
using System.Globalization;
using Velk.WindowBench;

// Result line: RESULT mean-ms p95-ms allocated-bytes-per-frame gen0-collections.
// Each case runs in its own process (Raylib allows one window per process, and no run warms the next):
//   WindowBench [--warmup N] [--frames M] [--repeat R] [--elements E]   all cases, then the table
//   WindowBench --run engine|plain|plain-grouped --case steady|text|walkers|idle [...]    one case, one result line
// The idle case runs at 60 frames a second and its first number is the process's CPU time per frame.
var options = BenchOptions.Parse(args);
if (options.Run is null)
    return Table.RunAll(options);

var scene = new BenchScene(options.Elements);
string fontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf");
bool changeText = options.Case == "text";
IFrameRunner runner = (options.Run, options.Case) switch
{
    ("engine", "walkers") => new EngineWalkerRunner(),
    ("plain" or "plain-grouped", "walkers") => new PlainWalkerRunner(),
    ("engine", _) => new EngineRunner(scene, File.ReadAllBytes(fontPath), keepUnchangedFrames: options.Case == "idle"),
    ("plain", _) => new PlainRunner(scene, fontPath, grouped: false),
    ("plain-grouped", _) => new PlainRunner(scene, fontPath, grouped: true),
    _ => throw new ArgumentException("--run takes engine, plain or plain-grouped"),
};
using (runner)
{
    if (options.Case == "idle")
        return Idle.Run(runner, options);
    int frame = 0;
    for (int i = 0; i < options.Warmup; i++)
        runner.Frame(frame++, changeText);
    (runner as EngineRunner)?.CheckDrawn(scene.Elements);
    (runner as EngineWalkerRunner)?.CheckDrawn();
    int walksBefore = (runner as EngineRunner)?.UI.WalkCount ?? 0;

    var ticks = new long[options.Frames];
    long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
    int collectionsBefore = GC.CollectionCount(0);
    for (int i = 0; i < ticks.Length; i++)
    {
        long start = Stopwatch.GetTimestamp();
        runner.Frame(frame++, changeText);
        ticks[i] = Stopwatch.GetTimestamp() - start;
    }
    double bytesPerFrame = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)options.Frames;
    int collections = GC.CollectionCount(0) - collectionsBefore;
    if (runner is EngineRunner engine)
    {
        int walks = engine.UI.WalkCount - walksBefore;
        if (changeText ? walks == 0 : walks != 0)
            throw new InvalidOperationException($"The UI walked {walks} times in {options.Frames} {options.Case} frames.");
        engine.CheckDrawn(scene.Elements);
    }
    (runner as EngineWalkerRunner)?.CheckDrawn();
    if (options.Screenshot is not null)
        runner.Screenshot(options.Screenshot);
    var stats = new FrameStats(ticks);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {stats.Mean:F4} {stats.P95:F4} {bytesPerFrame:F1} {collections}"));
}
return 0;
