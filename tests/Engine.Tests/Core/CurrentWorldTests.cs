/*
 * Checks that the current world belongs to a flow of execution and not to the whole process. Two
 * flows each make a world current at the same time and read a marked part back; a second test
 * shows that Shutdown clears the current world.
 */
using Velk.Engine;
using Xunit;

namespace Velk.Engine.Tests.Core;

public class CurrentWorldTests
{
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public async Task EachFlowSeesTheWorldItMadeCurrentAndTheWorkItStarts()
    {
        var first = new World(new SteppedClock());
        var second = new World(new SteppedClock());
        first.SetPart(new Counter { Value = 1 });
        second.SetPart(new Counter { Value = 2 });
        using var bothCurrent = new Barrier(2);

        async Task<(World?, int)> RunIn(World world)
        {
            await Task.Yield();
            world.MakeCurrent();
            // Neither flow reads until both have set their world, so a value shared between them
            // would show up as the wrong world. The time limit keeps a broken run from hanging.
            bothCurrent.SignalAndWait(TimeSpan.FromSeconds(10));
            // Background work started by this flow sees the same world.
            int seen = await Task.Run(() => World.Current!.GetPart<Counter>()!.Value);
            return (World.Current, seen);
        }

        // WhenAll returns results in argument order, whichever flow ends first.
        var results = await Task.WhenAll(Task.Run(() => RunIn(first)), Task.Run(() => RunIn(second)));

        Assert.Equal((first, 1), results[0]);
        Assert.Equal((second, 2), results[1]);
    }

    [Fact]
    public void APartNeverSetIsNullAndShutdownEndsTheWorldsTurnAsCurrent()
    {
        var world = new World(new SteppedClock()).MakeCurrent();
        Assert.Null(world.GetPart<Counter>());
        Assert.Same(world, World.Current);

        world.Shutdown();

        Assert.Null(World.Current);
    }
}
