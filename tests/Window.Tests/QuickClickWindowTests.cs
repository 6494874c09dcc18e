/*
 * Sends real pointer input from xdotool to an in-process window and checks which buttons get the
 * clicks. The test steps the engine's frames itself and waits for xdotool to exit before stepping
 * on, so everything one xdotool call does falls between two frames. One test covers a press and
 * release in that gap, the other a move and click together.
 */
using System.Diagnostics;
using System.Numerics;
using Velk.Engine;

namespace Velk.Window.Tests;

[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public class QuickClickWindowTests
{
    [WindowFact(NeedsXdotool = true)]
    public void AClickShorterThanAFrameReachesTheButton()
    {
        // The process id keeps the window search from matching a window of another test process.
        string title = "quick-click-" + Environment.ProcessId;
        using var window = new TestWindow(title);
        window.Canvas.AddComponent<GraphicRaycaster>();
        Button button = TestWindow.Child(window.Root, "button", new Vector2(200, 150), Vector2.Zero).AddComponent<Image>().SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        window.Host.StepFrames(3);
        Assert.True(window.Window.Platform.ReportsButtonEdges, "the window reads the display server's button events");

        Xdotool($"search --sync --name ^{title}$ mousemove --window %1 200 150");
        Assert.True(window.Host.RunUntil(() => Input.MousePresent, maxFrames: 300), "the pointer reached the window");

        // No frame runs while xdotool presses and releases: both edges arrive within one frame.
        Xdotool("click 1");
        Assert.True(window.Host.RunUntil(() => clicks > 0, maxFrames: 300), "the click reached the button");
        // Checked before any further frame is stepped, because these two flags describe the
        // current frame only.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0), "pressed and released in the same frame");
        // Further frames give a wrongly repeated click time to show up in the count.
        window.Host.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    [WindowFact(NeedsXdotool = true)]
    public void AClickThatComesWithItsMoveLandsWhereThePointerWentTo()
    {
        string title = "move-click-" + Environment.ProcessId;
        using var window = new TestWindow(title);
        window.Canvas.AddComponent<GraphicRaycaster>();
        var clicks = new int[2];
        for (int i = 0; i < 2; i++)
        {
            // The listener needs its own copy: the loop variable is 2 once the loop ends, past the
            // array's last index.
            int index = i;
            Button button = TestWindow.Child(window.Root, "button" + i, new Vector2(120, 100), new Vector2(i == 0 ? -100 : 100, 0))
                .AddComponent<Image>().SceneObject.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks[index]++);
        }
        window.Host.StepFrames(3);
        Xdotool($"search --sync --name ^{title}$ mousemove --window %1 100 150");
        Assert.True(window.Host.RunUntil(() => Input.MousePresent, maxFrames: 300), "the pointer reached the window");
        window.Host.StepFrames(3);

        // Move and press in one step, three times, across the two buttons: no frame runs between the move and the press.
        int[] targets = [300, 100, 300];
        for (int round = 0; round < targets.Length; round++)
        {
            // The wait watches the sum, so a click on the wrong button also ends the round and is
            // caught by the final comparison.
            int before = clicks[0] + clicks[1];
            Xdotool($"search --sync --name ^{title}$ mousemove --window %1 {targets[round]} 150 click 1");
            Assert.True(window.Host.RunUntil(() => clicks[0] + clicks[1] > before, maxFrames: 300), "round " + round + " clicked");
            window.Host.StepFrames(3);
        }

        // Targets 300, 100, 300 hit the right, left and right button. Clicks landing at the
        // pointer's previous place (100, 300, 100) would give (2, 1) instead.
        Assert.Equal((1, 2), (clicks[0], clicks[1]));
    }

    private static void Xdotool(string arguments)
    {
        using Process process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })!;
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool " + arguments + " ended");
        Assert.Equal(0, process.ExitCode);
    }
}
