namespace Velk.Engine;

/// <summary>A named event keyed on a skeletal animation's timeline.</summary>
public sealed class AnimEvent
{
    public AnimEvent(string name, float time)
    {
        Name = name;
        Time = time;
    }

    public string Name { get; }

    public float Time { get; }

    public int Int { get; set; }

    public float Float { get; set; }

    public string? String { get; set; }
}
