namespace Velk;

/// <summary>
/// How much a server may send and for how long, for the update. Settings with defaults a host may
/// change before the check starts: a resource file is bounded by its listed size and by a deadline
/// that grows with it, the small replies (version reply, lists, signatures) by one cap, and the
/// configuration database by what it may inflate to. The values are the current world's.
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
    public static long SmallReplyMaxBytes { get => UpdateState.Current.SmallReplyMaxBytes; set => UpdateState.Current.SmallReplyMaxBytes = value; }

    /// <summary>The slowest average rate a resource file may arrive at before its download is given up and retried.</summary>
    public static long MinBytesPerSecond { get => UpdateState.Current.MinBytesPerSecond; set => UpdateState.Current.MinBytesPerSecond = value; }

    /// <summary>Time every file gets on top of its size at <see cref="MinBytesPerSecond"/> (connecting, a slow start).</summary>
    public static double DeadlineGraceSeconds { get => UpdateState.Current.DeadlineGraceSeconds; set => UpdateState.Current.DeadlineGraceSeconds = value; }

    /// <summary>The largest configuration database the "Config" entry may inflate to.</summary>
    public static long ConfigMaxBytes { get => UpdateState.Current.ConfigMaxBytes; set => UpdateState.Current.ConfigMaxBytes = value; }

    /// <summary>The longest version reply or signature accepted.</summary>
    public static long VersionReplyMaxBytes { get => UpdateState.Current.VersionReplyMaxBytes; set => UpdateState.Current.VersionReplyMaxBytes = value; }

    /// <summary>Time a small reply gets on top of its cap at <see cref="MinBytesPerSecond"/>: a reply dripping in never holds the check for long.</summary>
    public static double SmallReplyGraceSeconds { get => UpdateState.Current.SmallReplyGraceSeconds; set => UpdateState.Current.SmallReplyGraceSeconds = value; }

    /// <summary>The largest application package a development run downloads when its record names no length (a release run needs the length).</summary>
    public static long PackageMaxBytes { get => UpdateState.Current.PackageMaxBytes; set => UpdateState.Current.PackageMaxBytes = value; }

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
}
