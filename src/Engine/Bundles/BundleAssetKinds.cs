namespace Velk.Engine;

/// <summary>Names of the asset kinds in a bundle header, and which engine types each can be loaded as.</summary>
public static class BundleAssetKinds
{
    public static string NameOf(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.SpriteAtlas => "spriteatlas",
        BundleAssetKind.Text => "text",
        BundleAssetKind.Font => "font",
        BundleAssetKind.Audio => "audio",
        BundleAssetKind.Material => "material",
        BundleAssetKind.Template => "template",
        BundleAssetKind.Scene => "scene",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static BundleAssetKind? Parse(string? name) => name switch
    {
        "texture" => BundleAssetKind.Texture,
        "spriteatlas" => BundleAssetKind.SpriteAtlas,
        "text" => BundleAssetKind.Text,
        "font" => BundleAssetKind.Font,
        "audio" => BundleAssetKind.Audio,
        "material" => BundleAssetKind.Material,
        "template" => BundleAssetKind.Template,
        "scene" => BundleAssetKind.Scene,
        _ => null,
    };

    /// <summary>The type an asset of this kind loads as when the caller asks for any engine object.</summary>
    public static Type NativeType(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Texture => typeof(Texture2D),
        BundleAssetKind.SpriteAtlas => typeof(SpriteAtlas),
        BundleAssetKind.Text => typeof(TextAsset),
        BundleAssetKind.Font => typeof(Font),
        BundleAssetKind.Audio => typeof(AudioClip),
        BundleAssetKind.Material => typeof(Material),
        BundleAssetKind.Template => typeof(ObjectTemplate),
        BundleAssetKind.Scene => typeof(SceneAsset),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The type a load asking for <paramref name="requested"/> gets from an asset of this kind,
    /// or null when the kind cannot serve it. A texture also serves a whole-image sprite.
    /// </summary>
    public static Type? Serve(BundleAssetKind kind, Type requested)
    {
        Type native = NativeType(kind);
        if (requested.IsAssignableFrom(native))
            return native;
        if (kind == BundleAssetKind.Texture && requested == typeof(Sprite))
            return typeof(Sprite);
        return null;
    }
}
