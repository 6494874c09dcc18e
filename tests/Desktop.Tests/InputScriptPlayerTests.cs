using Velk.Engine;

namespace Velk.Desktop.Tests;

/// <summary>A scripted tap rate holds on slow frames: a tap made late by a frame does not push back the ones after it.</summary>
public class InputScriptPlayerTests
{
    [Theory]
    [InlineData(1.0 / 60, 24)]
    // Every third frame would be the first one past a second since the last tap: a gap of 1.2 s each time, if lateness added up.
    [InlineData(0.4, 24)]
    public void AHuntTapsAtItsRateWhateverTheFrameLength(double frameSeconds, int taps)
    {
        using var host = new HeadlessHost(frameSeconds);
        SceneObject canvas = SceneObject.Create<RectTransform>("UICanvas");
        canvas.AddComponent<Canvas>();
        SceneObject field = SceneObject.Create<RectTransform>("Field");
        field.Transform.SetParent(canvas.Transform, false);
        SceneObject prey = SceneObject.Create<RectTransform>("Prey");
        prey.Transform.SetParent(field.Transform, false);
        var player = new InputScriptPlayer(InputScript.Parse("hunt Field Done 1.0", "test"), host.World, null);
        host.World.AddSystem(player);

        int presses = 0;
        while (host.Clock.Now < 24 - 1e-9)
        {
            host.Step();
            if (host.World.Input.GetMouseButtonDown(0))
                presses++;
        }

        Assert.InRange(presses, taps - 1, taps + 1);
    }
}
