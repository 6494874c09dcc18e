namespace Velk.Tools.Player;

/// <summary>
/// One system a player build is made for: its runtime identifier, the content platform it plays
/// (the shell has no Linux platform: Linux players play the Android build, as the desktop does by
/// default), its executable and native library names, and its archive kind.
/// </summary>
public sealed record PlayerTarget(string RuntimeIdentifier, string ContentPlatform, string Executable, string RaylibLibrary, bool Zip, bool Composite)
{
    /// <summary>
    /// The systems velk-res builds for. Whether the runtime joins the executable in one composite
    /// image is chosen per system from the sizes and start times in the README.
    /// </summary>
    public static readonly IReadOnlyList<PlayerTarget> All =
    [
        new("linux-x64", "Android", "Morvel", "libraylib.so", Zip: false, Composite: false),
        new("win-x64", "Windows", "Morvel.exe", "raylib.dll", Zip: true, Composite: false),
        new("osx-x64", "OSX", "Morvel", "libraylib.dylib", Zip: false, Composite: false),
        new("osx-arm64", "OSX", "Morvel", "libraylib.dylib", Zip: false, Composite: false),
    ];

    public string ArchiveName => "Morvel-" + RuntimeIdentifier + (Zip ? ".zip" : ".tar.gz");

    /// <summary>The target of <paramref name="rid"/>, or null for a system velk-res does not build for.</summary>
    public static PlayerTarget? For(string rid) => All.FirstOrDefault(t => t.RuntimeIdentifier == rid);
}
