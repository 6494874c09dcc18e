/*
 * Runs each whole-process benchmark with one run or round and checks the shape and rough range of
 * its results, not how fast they are. The tests need the built executable, and the update test
 * also needs the development private key in the repository's keys folder. Wide ranges keep the
 * outcome from depending on the speed of the machine.
 */
using System.Security.Cryptography;
using Velk.Bench.Engine;
using Velk.Bench.Game;
using Velk.Bench.Update;
using Velk.TestSupport;

namespace Velk.Bench.Tests;

/// <summary>The whole-process benchmarks of the built executable, once each on a small case, so they cannot rot.</summary>
[Trait("Tier", "Loopback")]
public class ExecutableBenchQuickRun
{
    /// <summary>
    /// Shared by the update and idle tests. Its first argument is the label that later appears as
    /// the row's Command.
    /// </summary>
    private static readonly ExecutableUpdateBench.Executable Built = new("Morvel", RepositoryPaths.Executable);

    [Fact]
    public void TheUpdateBenchmarkTimesTheExecutableAndCurlOnTheSameFiles()
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(RepositoryPaths.Of("keys", "private-dev.pem")));
        IReadOnlyList<ExecutableUpdateBench.Row> rows = ExecutableUpdateBench.Run([Built], [new ExecutableUpdateBench.Case(6, 64 * 1024)], runs: 1, key, _ => { });

        // The order matters as well as the names: curl comes first, so rows[1] below is the
        // executable's row.
        Assert.Equal(["curl --parallel --parallel-max 5", "Morvel"], rows.Select(r => r.Command));
        // One run was asked for, so each row holds exactly one time.
        Assert.All(rows, r => Assert.Single(r.Seconds));
        // Six files, one handed out per frame at most: the loop spans at least six frames.
        Assert.InRange(rows[1].Frames.Single(), 6, 36000);
        Assert.Contains("| 6 x 64 KB | Morvel | 1 |", ExecutableUpdateBench.Table(rows));
    }

    [Fact]
    public void TheIdleBenchmarkReadsTheFrameRateAndTheCpuTimeOfARun()
    {
        // The measured span starts two seconds after the game's Start, which comes well before frame 100.
        IReadOnlyList<IdleFrameBench.Row> rows = IdleFrameBench.Run([Built], frames: 300, runs: 1, _ => { });

        IdleFrameBench.Row row = Assert.Single(rows);
        Assert.InRange(row.Fps.Single(), 1, 10_000);
        // The scale is 100 per processor, so a machine with 4 processors allows up to 400.
        Assert.InRange(row.CorePercent.Single(), 0, 100 * Environment.ProcessorCount);
    }

    [Fact]
    public void TheRoundTripBenchmarkMeasuresAfterTheWarmUpAndEachRound()
    {
        ScreenRoundTripBench.Run run = ScreenRoundTripBench.Play(RepositoryPaths.Executable, window: false, rounds: 1, _ => { });

        // One measure precedes the rounds and one follows each round, so a single round gives two
        // labels.
        Assert.Equal(["start", "round-1"], run.Measures.Select(m => m.Label));
        Assert.InRange(run.Frames, 60, 36000);
        // Every counter must be above zero, since a zero would mean that a figure was not read.
        // The measure's own text is the failure message and shows which one.
        Assert.All(run.Measures, m => Assert.True(m.Managed > 0 && m.WorkingSet > 0 && m.Bundles > 0 && m.Objects > 0 && m.Pooled > 0, m.ToString()));
        Assert.Contains("| headless | 1 | ", ScreenRoundTripBench.Table([run]));
    }

    [Fact]
    public void TheFirstStartBenchmarkTimesTheExecutableAndCurlThroughTheSlowLink()
    {
        IReadOnlyList<FirstStartUpdateBench.Row> rows = FirstStartUpdateBench.Run(RepositoryPaths.Executable, [FirstStartUpdateBench.Shipped], runs: 1, FirstStartUpdateBench.DefaultRate, _ => { });

        Assert.Equal(["curl --parallel --parallel-max 5", "Morvel"], rows.Select(r => r.Command));
        // The expected count is taken from the desktop folder at run time, so adding or removing
        // shipped files does not break the test.
        Assert.All(rows, r => Assert.Equal(FirstStartUpdateBench.FirstStartFiles(RepositoryPaths.DesktopFolder).Count, r.Files));
        Assert.All(rows, r => Assert.Single(r.Seconds));
        // The lower bound is just one frame, as this test makes no claim about how files spread
        // over frames.
        Assert.InRange(rows[1].Frames.Single(), 1, 36000);
        Assert.Contains("| shipped | ", FirstStartUpdateBench.Table(rows, FirstStartUpdateBench.DefaultRate));
    }
}
