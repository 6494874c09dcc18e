/*
 * Reads the platform's clock afresh on each access, so successive reads can differ.
 */
namespace Velk.Engine;

public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // The system wall clock is the one sanctioned reader of the date.
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
