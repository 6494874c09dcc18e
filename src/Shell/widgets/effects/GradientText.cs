using Velk.Engine;

/// <summary>A vertical gradient over a graphic's whole mesh: <see cref="bottomColor"/> at its lowest vertex to <see cref="topColor"/> at its highest.</summary>
public class GradientText : BaseMeshEffect
{
    public Color topColor = Color.White;
    public Color bottomColor = Color.Black;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
            return;
        UIVertex v = default;
        float bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            bottom = Math.Min(bottom, v.Position.Y);
            top = Math.Max(top, v.Position.Y);
        }
        float height = top - bottom;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.Color = Color.Lerp(bottomColor, topColor, height > 0 ? (v.Position.Y - bottom) / height : 1f);
            vh.SetUIVertex(v, i);
        }
    }
}
