namespace Velk;

/// <summary>The steps of the start routine, in order; a failure's dialog says which part failed.</summary>
public enum EStartStep
{
    /// <summary>The version check, the resource update and the configuration database.</summary>
    VersionCheck,
    Bundles,
    UIRoot,
    HotFix,
}
