using Velk.Bench.Widgets;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.WindowBench;

/// <summary>The walker map as the game builds it (<see cref="WalkerMapScene"/>), drawn by the window's renderer.</summary>
public sealed class EngineWalkerRunner : IFrameRunner
{
    private readonly HeadlessHost host;
    private readonly RaylibWindow window;

    public EngineWalkerRunner()
    {
        host = new HeadlessHost();
        window = new RaylibWindow(host.World, WalkerMap.WindowWidth, WalkerMap.WindowHeight, "WindowBench engine walkers", vsync: false);
        WalkerMapScene.Build(new WalkerMap());
    }

    public void Frame(int frame, bool changeText) => host.Step();

    /// <summary>Throws unless the 300 sprites on screen were drawn in the last frame.</summary>
    public void CheckDrawn() => WalkerMapScene.CheckOnScreen(host.World);

    public void Screenshot(string pngPath)
    {
        window.Renderer.RequestScreenshot(pngPath);
        host.Step();
    }

    public void Dispose()
    {
        window.Dispose();
        host.Dispose();
    }
}
