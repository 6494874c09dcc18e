namespace Velk.EndToEnd.Tests;

/// <summary>Lines the executable writes that the tests wait for.</summary>
internal static class LogLines
{
    public const string FilesToUpdate = "需要更新资源数：";
    public const string UpdateStarted = "开始热更";
    public const string UpdateDone = "热更完成";
    public const string AlreadyCurrent = "设置更新完成";
    /// <summary>The game's own line from its Start.</summary>
    public const string GameStarted = "HotFix_Morvel started";

    /// <summary>The host's line at the end of the frame in which Start ran, with that frame.</summary>
    public const string StartFrame = "The game started in frame ";
    public const string GameQuit = "HotFix_Morvel quit at frame ";
    public const string HostStopped = "Morvel stopped after ";
    /// <summary>The host's line at the end of the download loop: files, bytes, frames and loop clock.</summary>
    public const string UpdateDownloaded = "The update downloaded ";
    public const string RequestFailed = "URL Error[";
    public const string SignatureRefused = "HotFix_Morvel was not loaded: its signature does not verify against the shell's public key.";

    /// <summary>The shell's line for a start that failed after the update, followed by the text its dialog shows.</summary>
    public const string StartFailed = "启动失败:";

    /// <summary>The whole number that follows <paramref name="prefix"/> in the first line holding it.</summary>
    public static int NumberAfter(IEnumerable<string> lines, string prefix)
    {
        string line = lines.First(l => l.Contains(prefix, StringComparison.Ordinal));
        string rest = line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
        return int.Parse(new string(rest.TakeWhile(char.IsAsciiDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
    }
}
