using Velk.Engine;

/// <summary>Switches several images together to the sprite of one index (a state shown on several parts of a window).</summary>
public class ImageSpriteIndex : Behaviour
{
    public List<ImageSpriteIndexData> ImageList = new();
    public int Index;

    /// <summary>Shows sprite <paramref name="index"/> on every image that has one there; the others keep theirs.</summary>
    public void SetIndex(int index)
    {
        Index = index;
        foreach (ImageSpriteIndexData data in ImageList)
        {
            if (data?.Image == null || data.Sprites is null || index < 0 || index >= data.Sprites.Length)
                continue;
            Sprite? sprite = data.Sprites[index];
            if (sprite != null)
                data.Image.Sprite = sprite;
        }
    }
}
