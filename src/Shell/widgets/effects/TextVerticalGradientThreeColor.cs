using Velk.Engine;

/// <summary>
/// Each glyph of a text in three colours: every glyph quad is split at mid-height into two quads,
/// top corners <see cref="colorTop"/>, the two new middle corners <see cref="colorCenter"/>,
/// bottom corners <see cref="colorBottom"/>. With <see cref="MultiplyTextColor"/> the colours tint
/// the text's own colours instead of replacing them.
/// </summary>
public class TextVerticalGradientThreeColor : BaseMeshEffect
{
    private readonly List<UIVertex> stream = new();
    private readonly List<UIVertex> output = new();

    public Color colorTop = Color.White;
    public Color colorCenter = Color.Gray;
    public Color colorBottom = Color.Black;
    public bool MultiplyTextColor;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
            return;
        vh.GetUIVertexStream(stream);
        output.Clear();
        // A glyph is six stream vertices: top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
        for (int i = 0; i + 5 < stream.Count; i += 6)
        {
            UIVertex topLeft = stream[i], topRight = stream[i + 1], bottomRight = stream[i + 2], bottomLeft = stream[i + 4];
            UIVertex centreLeft = Middle(topLeft, bottomLeft), centreRight = Middle(topRight, bottomRight);
            Paint(ref topLeft, colorTop);
            Paint(ref topRight, colorTop);
            Paint(ref bottomLeft, colorBottom);
            Paint(ref bottomRight, colorBottom);
            Paint(ref centreLeft, colorCenter);
            Paint(ref centreRight, colorCenter);
            Quad(topLeft, topRight, centreRight, centreLeft);
            Quad(centreLeft, centreRight, bottomRight, bottomLeft);
        }
        vh.AddUIVertexTriangleStream(output);
    }

    private void Paint(ref UIVertex v, Color color)
    {
        Color32 c = color;
        v.Color = MultiplyTextColor ? Multiply(c, v.Color) : c;
    }

    /// <summary>Channel by channel (a x b) / 256, truncated.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 256), (byte)(a.G * b.G / 256), (byte)(a.B * b.B / 256), (byte)(a.A * b.A / 256));

    /// <summary>Halfway between two vertices: position, normal, tangent, both texture coordinates, and the colour.</summary>
    private static UIVertex Middle(in UIVertex a, in UIVertex b) => new()
    {
        Position = (a.Position + b.Position) / 2,
        Normal = (a.Normal + b.Normal) / 2,
        Tangent = (a.Tangent + b.Tangent) / 2,
        Uv0 = (a.Uv0 + b.Uv0) / 2,
        Uv1 = (a.Uv1 + b.Uv1) / 2,
        Color = new Color32((byte)((a.Color.R + b.Color.R) / 2), (byte)((a.Color.G + b.Color.G) / 2), (byte)((a.Color.B + b.Color.B) / 2), (byte)((a.Color.A + b.Color.A) / 2)),
    };

    private void Quad(in UIVertex a, in UIVertex b, in UIVertex c, in UIVertex d)
    {
        output.Add(a);
        output.Add(b);
        output.Add(c);
        output.Add(c);
        output.Add(d);
        output.Add(a);
    }
}
