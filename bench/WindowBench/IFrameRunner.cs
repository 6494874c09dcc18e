namespace Velk.WindowBench;

/// <summary>One program drawing the scene: a frame is everything from input to the shown picture.</summary>
public interface IFrameRunner : IDisposable
{
    /// <summary>Draws one frame; with <paramref name="changeText"/> one label gets a new text first.</summary>
    void Frame(int frame, bool changeText);

    /// <summary>Saves a picture of the scene as a PNG.</summary>
    void Screenshot(string pngPath);
}
