namespace Velk.Engine;

/// <summary>A pixel rectangle of the screen (origin bottom-left).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float YMax => Y + Height;
}
