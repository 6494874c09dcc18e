/*
 * Checks the letterbox from three sides: the screen size the game sees, the pixels drawn, and
 * where a real mouse click lands. The test fills the game area with a red image, puts a button at
 * its centre, counts pixels in a capture, then has xdotool click while the engine's frames are
 * stepped in this process.
 */
using System.Diagnostics;
using System.Numerics;
using Velk.Engine;

namespace Velk.Window.Tests;

/// <summary>A portrait game in a window wider than 3:4 keeps its shape in the middle, with bars in the clear colour either side.</summary>
[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public class LetterboxWindowTests
{
    [WindowFact(NeedsXdotool = true)]
    public void AWideWindowLetterboxesTheGameAndClicksLandInItsArea()
    {
        // The process id makes the title unique, so the anchored xdotool search cannot pick
        // another run's window.
        string title = "letterbox-" + Environment.ProcessId;
        using var window = new TestWindow(title);
        window.Window.Letterbox(0.75f);
        window.Host.Step();
        // 400 x 300 at 3:4: a 225-pixel-wide game with 87 pixels of bar on the left.
        Assert.Equal((225, 300), (Screen.Width, Screen.Height));
        window.Canvas.AddComponent<GraphicRaycaster>();
        var back = (RectTransform)TestWindow.Child(window.Root, "back", Vector2.Zero, Vector2.Zero).Transform;
        back.StretchToParent();
        back.SceneObject.AddComponent<Image>().Color = new Velk.Engine.Color(1, 0, 0, 1);
        Button button = TestWindow.Child(window.Root, "button", new Vector2(60, 60), Vector2.Zero)
            .AddComponent<Image>().SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        window.Host.StepFrames(3);

        Screenshot shot = window.Capture("velk-letterbox");
        static bool Red((int R, int G, int B) p) => p.R > 200 && p.G < 40 && p.B < 40;
        static bool Black((int R, int G, int B) p) => p.R < 10 && p.G < 10 && p.B < 10;
        Assert.Equal(87 * 300, shot.Count(0, 0, 87, 300, Black));
        // The 175 spare pixels do not halve evenly: 87 go left and 88 right, so the game spans
        // columns 87 to 311.
        Assert.Equal(88 * 300, shot.Count(312, 0, 400, 300, Black));
        // Allows for the 60 x 60 button covering the red, plus 300 pixels of slack: at least
        // 63,601 of 67,500 must be red.
        Assert.True(shot.Count(87, 0, 312, 300, Red) > 225 * 300 - 60 * 60 - 300, "the game fills its area");

        // The button is at the game's centre, the window's centre: (200, 150) in the window.
        Xdotool($"search --sync --name ^{title}$ mousemove --window %1 200 150 click 1");
        Assert.True(window.Host.RunUntil(() => clicks > 0, maxFrames: 300), "the click reached the button");
        // Mouse positions are relative to the game area: 200 less the bar of about 87.5 gives
        // 112.5, and the tolerance absorbs the half pixel.
        Assert.Equal(new Vector2(112.5f, 150), Input.MousePosition, new Vector2Comparer(1f));
        window.Window.Letterbox(0);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, so it is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    private static void Xdotool(string arguments)
    {
        using Process process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })!;
        // Must come before ExitCode, which throws while the process is still running.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool " + arguments + " ended");
        Assert.Equal(0, process.ExitCode);
    }
}
