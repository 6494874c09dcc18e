namespace Velk.Engine;

/// <summary>What an asset entry of a bundle holds; written in the header as the lower-case name.</summary>
public enum BundleAssetKind
{
    /// <summary>A PNG image, loaded as a <see cref="Texture2D"/> (or a whole-image <see cref="Sprite"/>).</summary>
    Texture,

    /// <summary>A PNG page plus a JSON list of sprite rectangles, loaded as a <see cref="SpriteAtlas"/>.</summary>
    SpriteAtlas,

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>A TTF or OTF file, loaded as a <see cref="Font"/>.</summary>
    Font,

    /// <summary>A WAV or OGG file, loaded as an <see cref="AudioClip"/>.</summary>
    Audio,

    /// <summary>A JSON material description, loaded as a <see cref="Material"/>.</summary>
    Material,

    /// <summary>A JSON object template, loaded as an <see cref="ObjectTemplate"/>.</summary>
    Template,

    /// <summary>A JSON scene, loaded by the scene load.</summary>
    Scene,
}
