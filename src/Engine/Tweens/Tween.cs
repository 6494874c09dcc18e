namespace Velk.Engine;

/// <summary>
/// A value animated over time. It starts playing when created and advances in the systems phase
/// of every frame (scaled time unless told otherwise); when its loops are done it completes, calls
/// its completion callbacks and is removed. A tween whose target was destroyed is killed.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onStepComplete;
    private float elapsed;
    private float delayLeft;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        IsPlaying = true;
    }

    public object? Target { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public int CompletedLoops { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>False once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => elapsed;

    /// <summary>The current loop runs backwards (odd loops of a yoyo).</summary>
    public bool IsBackwards => LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before the tween starts moving.</summary>
    public Tween SetDelay(float seconds)
    {
        delayLeft = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Runs reversed: from the end value to the value the target had, which is applied at once.</summary>
    public Tween From()
    {
        SwapEnds();
        ApplyProgress(0f);
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Called at the end of every loop (and of a single play).</summary>
    public Tween OnStepComplete(Action callback)
    {
        onStepComplete += callback;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (IsActive)
            IsPlaying = true;
    }

    /// <summary>Stops and removes the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            ApplyProgress(FinalProgress);
            Finish();
            return;
        }
        IsActive = false;
        IsPlaying = false;
    }

    private float FinalProgress => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || !IsPlaying)
            return;
        if (TargetDestroyed())
        {
            Kill();
            return;
        }
        float dt = UsesUnscaledTime ? unscaledDelta : scaledDelta;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0)
                return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        elapsed += dt;
        while (elapsed >= Duration)
        {
            ApplyProgress(IsBackwards ? 0f : 1f);
            elapsed = Duration <= 0 ? 0 : elapsed - Duration;
            CompletedLoops++;
            Call(onStepComplete);
            if (!IsActive)
                return;
            if (Loops != -1 && CompletedLoops >= Loops)
            {
                Finish();
                return;
            }
            if (Duration <= 0)
                break;
            OnLoopStarted();
            if (!IsPlaying)
            {
                // Paused by a loop callback (a walker idling at the end of its path): the next
                // loop starts from its beginning when the tween plays again.
                elapsed = 0;
                return;
            }
        }
        float t = Duration <= 0 ? 1f : elapsed / Duration;
        ApplyProgress(IsBackwards ? 1f - t : t);
    }

    private void Finish()
    {
        IsComplete = true;
        IsActive = false;
        IsPlaying = false;
        Call(onComplete);
    }

    private bool TargetDestroyed() => Target is EngineObject o && o.IsDestroyed
        || Target is Component c && (c.SceneObject.IsDestroyed);

    private static void Call(Action? a)
    {
        if (a is null)
            return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void ApplyProgress(float linear) => Apply(Easing.Evaluate(Ease, linear), linear);

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (linear progress alongside).</summary>
    protected abstract void Apply(float eased, float linear);

    /// <summary>Exchanges the start and end values (for reversed tweens).</summary>
    protected abstract void SwapEnds();

    /// <summary>Hook at the start of every loop after the first.</summary>
    protected virtual void OnLoopStarted()
    {
    }

    /// <summary>Starts the tween on the tween system of the target's world.</summary>
    protected void Start()
    {
        World world = (Target as Component)?.SceneObject.World ?? (Target as SceneObject)?.World ?? World.Current
            ?? throw new InvalidOperationException("No engine world is running.");
        world.Tweens.Add(this);
    }
}
