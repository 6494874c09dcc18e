namespace Velk.Engine;

public enum ImageType
{
    Simple = 0,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Only a part of the image is shown, by <see cref="Image.FillAmount"/>.</summary>
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A sweep around the centre, like a clock hand.</summary>
    Radial360 = 4,
}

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
