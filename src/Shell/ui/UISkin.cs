using Velk.Engine;

/// <summary>The layout snapshots of a window's switchable skins.</summary>
public class UISkin : Behaviour
{
    public List<SkinInfo> dicSkinInfo = new();
    public int currSkinId;
    public SkinInfo? currSkin;

    /// <summary>The first skin of the current id; null when there is none.</summary>
    public SkinInfo? CurrSkin
    {
        get
        {
            foreach (SkinInfo skin in dicSkinInfo)
            {
                if (skin.id == currSkinId)
                    return skin;
            }
            return null;
        }
    }
}
