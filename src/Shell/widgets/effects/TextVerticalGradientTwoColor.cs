using Velk.Engine;

/// <summary>Each glyph of a text in two colours: its top edge <see cref="colorTop"/>, its bottom edge <see cref="colorBottom"/>.</summary>
public class TextVerticalGradientTwoColor : BaseMeshEffect
{
    private readonly List<UIVertex> stream = new();

    public Color colorTop = Color.White;
    public Color colorBottom = Color.Black;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
            return;
        vh.GetUIVertexStream(stream);
        Color32 top = colorTop, bottom = colorBottom;
        // A glyph is six stream vertices: top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
        for (int i = 0; i + 5 < stream.Count; i += 6)
        {
            SetColor(i, top);
            SetColor(i + 1, top);
            SetColor(i + 5, top);
            SetColor(i + 2, bottom);
            SetColor(i + 3, bottom);
            SetColor(i + 4, bottom);
        }
        vh.AddUIVertexTriangleStream(stream);
    }

    private void SetColor(int index, Color32 color)
    {
        UIVertex v = stream[index];
        v.Color = color;
        stream[index] = v;
    }
}
