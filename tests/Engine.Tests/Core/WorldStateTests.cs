/*
 * Checks that state reached through the engine's static names lives in a World. Two worlds take
 * turns as the current one, and the first must find its own values again after the switch; a web
 * request takes its defaults from the world when it is made. The last class uses such names in a
 * flow without a current world, swapping Console.Out to see what the log writes there.
 */
using System.Numerics;
using Velk.Engine.Tests.Log;

namespace Velk.Engine.Tests.Core;

/// <summary>What a running game keeps belongs to its world; the engine's static names reach the current one.</summary>
public class WorldStateTests
{
    private sealed class NoClass : IJavaClass
    {
        public object? CallStatic(string methodName, ReadOnlySpan<object?> args) => methodName;
    }

    [Fact]
    public void TwoWorldsSideBySideNeverSeeEachOthersState()
    {
        var first = new World(new SteppedClock());
        var second = new World(new SteppedClock());
        first.MakeCurrent();
        first.Screen.Width = 640;
        // The held left button counts as a touch: back in this world after the switch, TouchCount
        // is 1, while the second world reports 0.
        first.Input.SetMouse(new Vector2(5, 6), leftDown: true);
        first.RunFrame();
        Screen.SleepTimeout = Screen.NeverSleep;
        StoredSettings.SetInt("volume", 3);
        SortingLayer.Add("Popups");
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        AudioOutput.MasterVolume = 0.25f;
        JavaBridge.Register("com.example.Only", new NoClass());
        first.Log.ConsoleEnabled = false;
        EngineLog.Info("in the first world");
        // Both worlds are seeded with 7 and must draw the same number, so a seed gives the same
        // sequence whichever world is current.
        RandomSource.InitState(7);
        int firstDraw = RandomSource.Range(0, 1_000_000);

        second.MakeCurrent();
        Assert.Equal(1080, Screen.Width);
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(0, Screen.SleepTimeout);
        Assert.False(StoredSettings.HasKey("volume"));
        // An unknown name gives 0, which is why the layer's id in the first world is later checked
        // to differ from 0.
        Assert.Equal(0, SortingLayer.NameToID("Popups"));
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(1f, AudioOutput.MasterVolume);
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Only"));
        Assert.Empty(EngineLog.Recent());
        RandomSource.InitState(7);
        Assert.Equal(firstDraw, RandomSource.Range(0, 1_000_000));

        first.MakeCurrent();
        Assert.Equal(640, Screen.Width);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(3, StoredSettings.GetInt("volume"));
        Assert.NotEqual(0, SortingLayer.NameToID("Popups"));
        Assert.Equal("in the first world", Assert.Single(EngineLog.Recent()).Message);
        first.Shutdown();
    }

    [Fact]
    public void ARequestTakesTheDefaultsOfTheWorldItIsMadeIn()
    {
        using var host = new HeadlessHost();
        // Set before Get, as the request takes these values when it is made; it is never sent
        // here.
        host.World.Web.StallTimeout = TimeSpan.FromSeconds(2);
        host.World.Web.Reconnects = 0;
        host.World.Web.ErrorPageMaxBytes = 10;

        using WebRequest request = WebRequest.Get("http://127.0.0.1:9/");

        Assert.Equal(TimeSpan.FromSeconds(2), request.StallTimeout);
        Assert.Equal(0, request.Reconnects);
        Assert.Equal(10, request.ErrorPageMaxBytes);
    }
}

/// <summary>Without a current world (a tool, a line before the host built its world) the log still reaches the console; the rest refuses.</summary>
[Collection(nameof(ProcessConsole))]
public sealed class NoWorldTests : IDisposable
{
    /// <summary>
    /// Read before the test swaps the writer, so Dispose can put the earlier one back even after a
    /// failed check.
    /// </summary>
    private readonly TextWriter stdout = Console.Out;

    public void Dispose() => Console.SetOut(stdout);

    [Fact]
    public async Task TheLogGoesToTheConsoleAndEveryOtherStaticSaysNoWorldIsRunning()
    {
        var console = new StringWriter();
        Console.SetOut(console);
        // A flow of its own that never made a world current.
        await Task.Run(() =>
        {
            Assert.Null(World.Current);
            EngineLog.Info("<b>before</b> any world");
            foreach (Action use in new Action[]
            {
                () => _ = Screen.Width,
                () => Screen.SleepTimeout = 1,
                () => _ = Input.TouchCount,
                () => _ = Application.Platform,
                () => StoredSettings.SetInt("x", 1),
                () => _ = EngineLog.Recent(),
                () => SortingLayer.Add("x"),
                () => _ = RandomSource.Value,
                () => JavaBridge.Register("x", new ThrowingClass()),
                () => _ = PackagedResources.Root,
            })
            {
                var refused = Assert.Throws<InvalidOperationException>(use);
                // The text matters as well as the type: ThrowingClass throws the same exception
                // type with its default text, so a call that got as far as that class would not
                // pass.
                Assert.Equal("No engine world is running.", refused.Message);
            }
        }).WaitAsync(TimeSpan.FromSeconds(30));

        // The tags are stripped on the way to the console, and the exact match shows that the
        // refused uses wrote nothing there.
        Assert.Equal("before any world" + Environment.NewLine, console.ToString());
    }

    private sealed class ThrowingClass : IJavaClass
    {
        public object? CallStatic(string methodName, ReadOnlySpan<object?> args) => throw new InvalidOperationException();
    }
}
