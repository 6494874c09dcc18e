using System.Numerics;

namespace Velk.Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

public struct Tint
{
    public float R;
    public float G;
    public float B;
    public float A;
}

/// <summary>A component with one member of every kind a template can set.</summary>
public sealed class Sample : Behaviour
{
    public static readonly List<string> Seen = new();

    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Tint Colour;
    public int[] Steps = [];
    public List<string> Names = new();
    public SceneObject? Target;
    public Sample? Peer;
    public Texture2D? Icon;
    public Sprite? Badge;

    public double Weight { get; set; }

    protected override void Awake() => Seen.Add($"awake {Name} count={Count} target={Target?.Name ?? "none"}");
}

/// <summary>Not a component: templates must never create it.</summary>
public sealed class NotAComponent
{
    public static int Created;

    public NotAComponent() => Created++;
}
