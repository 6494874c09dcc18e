/*
 * Tests the fault plan alone, without a server: parsing of the rate text, repeatable draws from a
 * seed, and the length rules for damaged bodies. The seeds are fixed, so the statistical checks
 * give the same result in every run.
 */
using Velk.DevServer;

namespace Velk.Tools.Tests.Serve;

public class FaultPlanTests
{
    [Fact]
    public void AFixedSeedRepeatsTheSameFaults()
    {
        static FaultKind[] Draw()
        {
            FaultPlan plan = FaultPlan.Parse("500=0.1,reset=0.1,stall=0.1,truncate=0.1,corrupt=0.1", seed: 42);
            return Enumerable.Range(0, 200).Select(_ => plan.NextRequestFault()).ToArray();
        }

        FaultKind[] first = Draw();

        Assert.Equal(first, Draw());
        // Five faults at 0.1 leave 0.5 for None. In 200 draws that is about 20 of each fault,
        // enough for every kind to appear.
        Assert.All(new[] { FaultKind.None, FaultKind.Http500, FaultKind.Reset, FaultKind.Stall, FaultKind.Truncate, FaultKind.Corrupt }, k => Assert.Contains(k, first));
    }

    [Fact]
    public void RatesShapeTheDraws()
    {
        FaultPlan plan = FaultPlan.Parse("truncate=0.3, refuse=0.5", seed: 3);

        int truncated = Enumerable.Range(0, 2000).Count(_ => plan.NextRequestFault() == FaultKind.Truncate);
        int refused = Enumerable.Range(0, 2000).Count(_ => plan.NextConnectionRefused());

        // The expected counts are 2000 × 0.3 = 600 and 2000 × 0.5 = 1000, each with a margin of
        // 100.
        Assert.InRange(truncated, 500, 700);
        Assert.InRange(refused, 900, 1100);
    }

    /// <summary>
    /// In order: rates summing to 1.2, a negative rate, an unknown fault name, and a name without a
    /// rate.
    /// </summary>
    [Theory]
    [InlineData("500=0.6,reset=0.6")]
    [InlineData("corrupt=-0.1")]
    [InlineData("explode=0.1")]
    [InlineData("truncate")]
    public void BadPlansAreRefused(string text)
    {
        Assert.Throws<ArgumentException>(() => FaultPlan.Parse(text, 1));
    }

    [Fact]
    public void CorruptionKeepsTheLengthAndTruncationKeepsLess()
    {
        FaultPlan plan = FaultPlan.Parse("corrupt=1", seed: 5);
        byte[] body = new byte[4096];

        byte[] corrupt = plan.Corrupt(body);

        Assert.Equal(body.Length, corrupt.Length);
        Assert.NotEqual(body, corrupt);
        Assert.All(Enumerable.Range(0, 100), _ => Assert.InRange(plan.TruncatedLength(10), 0, 9));
    }
}
