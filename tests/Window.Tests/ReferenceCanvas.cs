namespace Velk.Window.Tests;

/// <summary>
/// Boxes on the update screen's 1080 x 1920 reference canvas, in window pixels: x from the
/// centre, y from the top, scaled by the window's width (the tests keep the reference aspect).
/// </summary>
internal readonly record struct ReferenceCanvas(int Width, int Height)
{
    public float Scale => Width / 1080f;

    public (int X0, int Y0, int X1, int Y1) Box(float x0, float y0, float x1, float y1) =>
        ((int)(Width / 2f + x0 * Scale), (int)(y0 * Scale), (int)MathF.Ceiling(Width / 2f + x1 * Scale), (int)MathF.Ceiling(y1 * Scale));
}
