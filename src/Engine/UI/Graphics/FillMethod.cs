namespace Velk.Engine;

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A sweep around the centre, like a clock hand.</summary>
    Radial360 = 4,
}
