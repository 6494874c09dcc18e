namespace Velk.Engine;

/// <summary>A texture drawn in the rectangle through a texture rectangle (UVs, origin top-left; may scroll past 1).</summary>
public class RawImage : Graphic
{
    private Texture2D? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => texture;
        set { if (!ReferenceEquals(texture, value)) { texture = value; SetVerticesDirty(); } }
    }

    public Rect UvRect
    {
        get => uvRect;
        set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddQuad(vh, RectTransform.Rect, VertexColor, uvRect);
    }
}
