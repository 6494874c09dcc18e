using System.Globalization;
using System.Numerics;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// Plays an <see cref="InputScript"/> in the input phase, after the window's own events and
/// before pointer events are dispatched, so a scripted click is an ordinary mouse click to the
/// game, in a window and headless alike.
/// </summary>
public sealed class InputScriptPlayer : IFrameSystem
{
    public const string CanvasName = "UICanvas";

    private readonly InputScript script;
    private readonly World world;
    private readonly Action<string>? screenshot;
    private readonly FrameTimeWatch? frameTimes;
    private readonly Func<(int Count, long Bytes)>? textures;
    private readonly List<string> lines = new();
    private int index;
    private int frames;
    private bool pressed;
    private double lastHunt = double.NegativeInfinity;
    private Vector2 pointer;

    /// <param name="frameTimes">Frame lengths for <c>measure</c>; <paramref name="textures"/> the window's GPU textures (none headless).</param>
    public InputScriptPlayer(InputScript script, World world, Action<string>? screenshot, FrameTimeWatch? frameTimes = null, Func<(int Count, long Bytes)>? textures = null)
    {
        this.script = script;
        this.world = world;
        this.screenshot = screenshot;
        this.frameTimes = frameTimes;
        this.textures = textures;
        EngineLog.Logged += e => lines.Add(e.Message);
    }

    /// <summary>A step waited longer than its limit.</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Also true after a failure, which moves the index past the last step.
    /// </summary>
    public bool Finished => index >= script.Steps.Count;

    SystemSlot IFrameSystem.Slot => SystemOrder.ScriptedInput;

    public void Tick(World world)
    {
        if (pressed)
        {
            // The release of last frame's press, at the same place.
            world.Input.MoveMouse(pointer);
            world.Input.ReportMouseButton(0, false);
            pressed = false;
            return;
        }
        if (Finished)
            return;
        InputScript.Step step = script.Steps[index];
        frames++;
        if (Run(step))
        {
            // A wait-log step hears what is logged from here on, the effect of this step included.
            lines.Clear();
            index++;
            frames = 0;
            return;
        }
        if (frames > InputScript.StepFrameLimit)
        {
            EngineLog.Error($"input script line {step.Line} ({step.Command} {step.Argument} {step.Second}) did not come true within {InputScript.StepFrameLimit} frames");
            Failed = true;
            index = script.Steps.Count;
            world.Quit();
        }
    }

    /// <summary>Runs one frame of a step; true when the step is over.</summary>
    private bool Run(InputScript.Step step)
    {
        switch (step.Command)
        {
            case "wait":
                return Find(step.Argument) is not null;
            case "wait-log":
                return lines.Exists(l => l.Contains(step.Argument, StringComparison.Ordinal));
            case "click":
                if (Find(step.Argument) is not { } target)
                    return false;
                Press(target);
                return true;
            case "hunt":
                if (Find(step.Second) is not null)
                    return true;
                if (step.Every > 0 && world.Time.TimeAsDouble - lastHunt < step.Every)
                    return false;
                if (Find(step.Argument) is { } container && container.Transform.Children.FirstOrDefault(c => c.SceneObject.ActiveInHierarchy) is RectTransform prey)
                {
                    Press(prey);
                    lastHunt = world.Time.TimeAsDouble;
                }
                return false;
            case "frames":
                return frames >= int.Parse(step.Argument, CultureInfo.InvariantCulture);
            case "screenshot":
                if (screenshot is null)
                    EngineLog.Info("input script: no window, no screenshot " + step.Argument);
                else
                {
                    string file = Path.GetFullPath(step.Argument);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    screenshot(file);
                }
                return true;
            case "log":
                EngineLog.Info("input script: " + step.Argument);
                return true;
            case "measure":
                EngineLog.Info(Measure(step.Argument));
                frameTimes?.Reset();
                return true;
            default:
                world.Quit();
                return true;
        }
    }

    /// <summary>The line of a <c>measure</c> step; the benchmarks read it.</summary>
    private string Measure(string label)
    {
        // Full collections so far, before the two this measure forces.
        int fullCollections = GC.CollectionCount(2);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        GC.WaitForPendingFinalizers();
        managed = GC.GetTotalMemory(forceFullCollection: true);
        (int count, long bytes) = textures?.Invoke() ?? (0, 0);
        int objects = 0;
        foreach (SceneObject root in world.Roots)
            objects += Count(root.Transform);
        return string.Create(CultureInfo.InvariantCulture,
            $"measure {label}: frame {world.Time.FrameCount}, {frameTimes?.Frames ?? 0} frames, longest {(frameTimes?.Longest ?? 0) * 1000:0.0} ms (frame {frameTimes?.LongestFrame ?? 0}), {frameTimes?.Slow ?? 0} over two budgets, "
            + $"managed {managed} B, working set {Environment.WorkingSet} B, bundles {BundleLoader.Main.LoadedBundles.Count()}, textures {count} ({bytes} B), objects {objects}, pooled {Pooled()}, gen2 {fullCollections} ({GC.CollectionCount(2)} after the measure)");
    }

    /// <summary>The copies waiting under the object pools' root (none before a pool exists).</summary>
    private int Pooled()
    {
        Transform? managers = world.Find(PoolMgr.ManagerObjectName)?.Transform;
        Transform? root = managers?.Find(PoolMgr.PoolRootName);
        return root is null ? 0 : root.ChildCount;
    }

    /// <summary>
    /// Counts the transform itself plus its descendants: a root with two children, one of which has
    /// a child, gives 4.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// Null covers a missing canvas, a missing path, an object without a RectTransform and an
    /// inactive one alike; callers take it as "not yet" and try again.
    /// </summary>
    private static RectTransform? Find(string path)
    {
        SceneObject? canvas = SceneObject.Find(CanvasName);
        Transform? found = canvas?.Transform.Find(path);
        return found is RectTransform rect && rect.SceneObject.ActiveInHierarchy ? rect : null;
    }

    private void Press(RectTransform target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        Camera? camera = target.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
        pointer = RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2);
        world.Input.MoveMouse(pointer);
        world.Input.ReportMouseButton(0, true);
        pressed = true;
    }
}
