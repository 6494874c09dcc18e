using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// One vertex of a UI mesh. Texture coordinates have their origin at the top-left of the texture.
/// Text glyph vertices carry coordinates inside the glyph's cell in <see cref="Uv0"/> and the
/// glyph's code point in <see cref="Uv1"/>.X; the renderer maps both onto its glyph atlas.
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public static UIVertex Simple => new() { Color = new Color32(255, 255, 255, 255), Normal = new Vector3(0, 0, -1), Tangent = new Vector4(1, 0, 0, -1) };
}
