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

/// <summary>A colour as read-only structs are written: read-only fields and a constructor.</summary>
public readonly struct FixedColour
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    public FixedColour(float r, float g, float b, float a) => (R, G, B, A) = (r, g, b, a);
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
    public FixedColour Fixed;
    public ScreenRect Area;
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
