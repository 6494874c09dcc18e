using System.Globalization;

namespace Velk.Engine;

/// <summary>
/// Messages from the SDK's side for log lines: a message can be megabytes long, and a log line
/// of it would cost a frame and fill the log file each time it is written. Long ones are cut,
/// saying how long they were.
/// </summary>
public static class MessageText
{
    /// <summary>The most characters of a message a log line carries.</summary>
    public const int MaxLoggedChars = 1024;

    /// <summary>Characters of a message that count as one unit of main-thread work, besides its base cost.</summary>
    public const int CharsPerWorkUnit = 4 * 1024;

    /// <summary>What a message costs in the main-thread queue: a few units, more for long texts.</summary>
    public const int BaseWork = 4;

    /// <summary><paramref name="text"/> as it goes into a log line: whole when short, else its start and its length.</summary>
    public static string ForLog(string? text)
    {
        if (text is null || text.Length <= MaxLoggedChars)
            return text ?? string.Empty;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, MaxLoggedChars)}… ({text.Length} characters)");
    }

    /// <summary>The weight of delivering <paramref name="message"/> in the main-thread queue.</summary>
    public static int WorkOf(string? message) => BaseWork + (message?.Length ?? 0) / CharsPerWorkUnit;
}
