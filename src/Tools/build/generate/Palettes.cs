/*
 * Keeps a fixed table of eight colour schemes and hands one out for any whole number. The painters
 * take shades of these few colours instead of naming their own, so a change here recolours all art
 * that uses the scheme.
 */
namespace Velk.Tools.Build.Generate;

/// <summary>The colour schemes of the generated art, one per chapter of the demo (indexes wrap).</summary>
public static class Palettes
{
    public sealed record Palette(string Name, Rgba SkyTop, Rgba SkyBottom, Rgba Far, Rgba Near, Rgba Ground, Rgba Accent);

    /// <summary>
    /// The position is the index that At looks up, so inserting or reordering entries gives
    /// existing numbers other colours.
    /// </summary>
    private static readonly Palette[] All =
    [
        new("meadow", Rgba.Hex("5FA8E8"), Rgba.Hex("CDE8F7"), Rgba.Hex("7DB86A"), Rgba.Hex("4E9A47"), Rgba.Hex("3B7A35"), Rgba.Hex("F4D35E")),
        new("autumn", Rgba.Hex("E8935F"), Rgba.Hex("F7DCC0"), Rgba.Hex("C9773F"), Rgba.Hex("A3542A"), Rgba.Hex("7A3B1E"), Rgba.Hex("F2C14E")),
        new("desert", Rgba.Hex("F0B35A"), Rgba.Hex("FBE7B5"), Rgba.Hex("E0B068"), Rgba.Hex("C98F45"), Rgba.Hex("A66F30"), Rgba.Hex("FF7B54")),
        new("snow", Rgba.Hex("8BB4D9"), Rgba.Hex("EEF4FA"), Rgba.Hex("C9D9E8"), Rgba.Hex("E6EEF5"), Rgba.Hex("B8C9D9"), Rgba.Hex("5C7AEA")),
        new("swamp", Rgba.Hex("5E7D6B"), Rgba.Hex("B8C9A8"), Rgba.Hex("556B4A"), Rgba.Hex("3F5A3A"), Rgba.Hex("2E4229"), Rgba.Hex("C3E86A")),
        new("volcano", Rgba.Hex("3A1F2B"), Rgba.Hex("C2543A"), Rgba.Hex("5A2E2A"), Rgba.Hex("3A1E1C"), Rgba.Hex("22110F"), Rgba.Hex("FF9F1C")),
        new("night", Rgba.Hex("0F1A3A"), Rgba.Hex("3D4E8A"), Rgba.Hex("2A3766"), Rgba.Hex("1D2850"), Rgba.Hex("141C3A"), Rgba.Hex("F6F7D7")),
        new("coast", Rgba.Hex("48B7E8"), Rgba.Hex("D9F2FA"), Rgba.Hex("2F8FB5"), Rgba.Hex("E8D7A0"), Rgba.Hex("D4BE7E"), Rgba.Hex("FF6F59")),
    ];

    /// <summary>
    /// The remainder of a negative number is negative in C#, hence the second step: -1 gives -1 + 8
    /// = 7, "coast", and 8 gives 0, "meadow".
    /// </summary>
    public static Palette At(int index) => All[((index % All.Length) + All.Length) % All.Length];
}
