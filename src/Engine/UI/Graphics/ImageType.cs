namespace Velk.Engine;

public enum ImageType
{
    Simple = 0,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Only a part of the image is shown, by <see cref="Image.FillAmount"/>.</summary>
    Filled = 3,
}
