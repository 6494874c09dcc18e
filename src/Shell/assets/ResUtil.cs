namespace Velk;

/// <summary>Where the bundle loader finds bundles that the location table does not list.</summary>
public static class ResUtil
{
    public static string GetRelativePath() =>
        AppSetting.IsRelease ? string.Empty : "file://" + AppSetting.ExportResBaseDir + AppSetting.PlatformName + "/";

    public static string GetLuaPath() => AppSetting.ILRCodeDir;
}
