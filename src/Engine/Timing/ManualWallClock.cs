/*
 * Stores only UTC and derives local time from it through a settable offset, so moving UtcNow moves
 * both.
 */
namespace Velk.Engine;

/// <summary>A wall clock that tests set and move by hand.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime utcNow, TimeSpan? offset = null)
    {
        // Relabels the kind without shifting the hours.
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        Offset = offset ?? TimeSpan.Zero;
    }

    public TimeSpan Offset { get; set; }

    public DateTime UtcNow { get; set; }

    public DateTime Now => DateTime.SpecifyKind(UtcNow + Offset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}
