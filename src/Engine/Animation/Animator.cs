namespace Velk.Engine;

/// <summary>
/// Plays sprite-frame clips on the sprite renderer of its object. Integer parameters choose the
/// state: after <see cref="SetInteger"/>, the first state whose parameter has that value plays
/// (from its first frame when the state changed). Frames advance with game time.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<(string Name, int Value)> parameters = new();
    private SpriteRenderer? target;
    private AnimatorState? current;
    private float stateTime;
    private int shownFrame = -1;

    public List<AnimatorState> States { get; set; } = new();

    /// <summary>Playback speed; 0 holds the current frame.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => current ??= States.Count > 0 ? States[0] : null;

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime => stateTime;

    public void SetInteger(string name, int value)
    {
        int i = IndexOf(name);
        if (i >= 0)
            parameters[i] = (name, value);
        else
            parameters.Add((name, value));
        for (int s = 0; s < States.Count; s++)
        {
            AnimatorState state = States[s];
            if (state.Parameter == name && state.Value == value)
            {
                Enter(state);
                return;
            }
        }
    }

    /// <summary>The parameter's last value; 0 when it was never set.</summary>
    public int GetInteger(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? parameters[i].Value : 0;
    }

    /// <summary>Plays the state of that name from its start; false when there is none.</summary>
    public bool Play(string stateName)
    {
        foreach (AnimatorState state in States)
        {
            if (state.Name == stateName)
            {
                current = null;
                Enter(state);
                return true;
            }
        }
        return false;
    }

    protected override void Start() => ShowFrame();

    protected override void Update()
    {
        stateTime += SceneObject.World.Time.DeltaTime * Speed;
        ShowFrame();
    }

    private void Enter(AnimatorState state)
    {
        if (ReferenceEquals(state, current))
            return;
        current = state;
        stateTime = 0;
        shownFrame = -1;
        ShowFrame();
    }

    private void ShowFrame()
    {
        AnimatorState? state = CurrentState;
        if (state is null || state.Frames.Length == 0)
            return;
        int count = state.Frames.Length;
        int frame = (int)MathF.Floor(stateTime * state.FramesPerSecond);
        frame = state.Loop ? ((frame % count) + count) % count : Math.Clamp(frame, 0, count - 1);
        if (frame == shownFrame && target is not null)
            return;
        target ??= GetComponent<SpriteRenderer>();
        if (target is null)
            return;
        shownFrame = frame;
        target.Sprite = state.Frames[frame];
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == name)
                return i;
        }
        return -1;
    }
}
