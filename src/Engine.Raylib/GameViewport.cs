namespace Velk.Engine.Raylib;

/// <summary>
/// The part of the window the game draws into. A portrait game in a window wider than
/// <see cref="MaxAspect"/> keeps that shape in the middle, with bars either side in the clear
/// colour, instead of stretching its art sideways. The world's screen is this area.
/// </summary>
public sealed class GameViewport(ScreenState screen)
{
    /// <summary>Widest width over height the game is drawn at; 0 uses the whole window.</summary>
    public float MaxAspect { get; set; }

    /// <summary>Pixels from the window's left edge to the game's.</summary>
    public int X { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Fits the area into a window of that size and gives the engine's screen its size.</summary>
    public void Fit(int windowWidth, int windowHeight)
    {
        int width = windowWidth;
        if (MaxAspect > 0 && windowHeight > 0 && windowWidth > windowHeight * MaxAspect)
            width = Math.Max(1, (int)MathF.Round(windowHeight * MaxAspect));
        X = (windowWidth - width) / 2;
        Width = width;
        Height = windowHeight;
        if (screen.Width != width || screen.Height != windowHeight)
        {
            screen.Width = width;
            screen.Height = windowHeight;
        }
    }
}
