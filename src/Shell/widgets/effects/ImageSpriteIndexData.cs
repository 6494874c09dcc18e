using Velk.Engine;

/// <summary>One image of an <see cref="ImageSpriteIndex"/> and the sprites it shows, by index.</summary>
[Serializable]
public class ImageSpriteIndexData
{
    public Image? Image;
    public Sprite[] Sprites = Array.Empty<Sprite>();
}
