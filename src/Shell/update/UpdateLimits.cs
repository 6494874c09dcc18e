namespace Velk;

/// <summary>
/// How much a server may send and for how long, for the update. Settings with defaults a host may
/// change before the check starts: a resource file is bounded by its listed size and by a deadline
/// that grows with it, the small replies (version reply, lists, signatures) by one cap, and the
/// configuration database by what it may inflate to.
/// </summary>
public static class UpdateLimits
{
    public const long DefaultSmallReplyMaxBytes = 4L * 1024 * 1024;
    public const long DefaultMinBytesPerSecond = 4 * 1024;
    public const double DefaultDeadlineGraceSeconds = 60;
    public const long DefaultConfigMaxBytes = 256L * 1024 * 1024;
    public const long DefaultVersionReplyMaxBytes = 64 * 1024;
    public const double DefaultSmallReplyGraceSeconds = 20;
    public const long DefaultPackageMaxBytes = 1024L * 1024 * 1024;

    /// <summary>The longest version reply, resource list or list signature accepted.</summary>
    public static long SmallReplyMaxBytes { get; set; } = DefaultSmallReplyMaxBytes;

    /// <summary>The slowest average rate a resource file may arrive at before its download is given up and retried.</summary>
    public static long MinBytesPerSecond { get; set; } = DefaultMinBytesPerSecond;

    /// <summary>Time every file gets on top of its size at <see cref="MinBytesPerSecond"/> (connecting, a slow start).</summary>
    public static double DeadlineGraceSeconds { get; set; } = DefaultDeadlineGraceSeconds;

    /// <summary>The largest configuration database the "Config" entry may inflate to.</summary>
    public static long ConfigMaxBytes { get; set; } = DefaultConfigMaxBytes;

    /// <summary>The longest version reply or signature accepted.</summary>
    public static long VersionReplyMaxBytes { get; set; } = DefaultVersionReplyMaxBytes;

    /// <summary>Time a small reply gets on top of its cap at <see cref="MinBytesPerSecond"/>: a reply dripping in never holds the check for long.</summary>
    public static double SmallReplyGraceSeconds { get; set; } = DefaultSmallReplyGraceSeconds;

    /// <summary>The largest application package a development run downloads when its record names no length (a release run needs the length).</summary>
    public static long PackageMaxBytes { get; set; } = DefaultPackageMaxBytes;

    /// <summary>The whole time a small reply capped at <paramref name="maxBytes"/> may take.</summary>
    public static TimeSpan SmallReplyDeadlineFor(long maxBytes)
    {
        double rate = Math.Max(1, MinBytesPerSecond);
        return TimeSpan.FromSeconds(Math.Min(SmallReplyGraceSeconds + Math.Max(0, maxBytes) / rate, TimeSpan.FromDays(1).TotalSeconds));
    }

    /// <summary>The whole time a file of <paramref name="size"/> bytes may take: the grace plus its size at the minimum rate.</summary>
    public static TimeSpan DeadlineFor(ulong size)
    {
        double rate = Math.Max(1, MinBytesPerSecond);
        return TimeSpan.FromSeconds(Math.Min(DeadlineGraceSeconds + size / rate, TimeSpan.FromDays(1).TotalSeconds));
    }

    internal static void ResetForTests()
    {
        SmallReplyMaxBytes = DefaultSmallReplyMaxBytes;
        MinBytesPerSecond = DefaultMinBytesPerSecond;
        DeadlineGraceSeconds = DefaultDeadlineGraceSeconds;
        ConfigMaxBytes = DefaultConfigMaxBytes;
        VersionReplyMaxBytes = DefaultVersionReplyMaxBytes;
        SmallReplyGraceSeconds = DefaultSmallReplyGraceSeconds;
        PackageMaxBytes = DefaultPackageMaxBytes;
    }
}
