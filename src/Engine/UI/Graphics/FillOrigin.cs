namespace Velk.Engine;

/// <summary>
/// Where a fill starts. Linear fills: 0 is the left (horizontal) or bottom (vertical) edge, 1 the
/// right or top. Radial fills: bottom, right, top, left.
/// </summary>
public enum FillOrigin
{
    LeftOrBottom = 0,
    RightOrTop = 1,

    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}
