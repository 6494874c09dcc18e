namespace Velk;

/// <summary>
/// The update layer's settings and caches in one world, at their first-use values: the limits,
/// the DES key offset and IV, the free-space source, the version check's texts, and the point a
/// test may hold the download's verify-and-write step at.
/// </summary>
internal sealed class UpdateState
{
    public long SmallReplyMaxBytes = UpdateLimits.DefaultSmallReplyMaxBytes;
    public long MinBytesPerSecond = UpdateLimits.DefaultMinBytesPerSecond;
    public double DeadlineGraceSeconds = UpdateLimits.DefaultDeadlineGraceSeconds;
    public long ConfigMaxBytes = UpdateLimits.DefaultConfigMaxBytes;
    public long VersionReplyMaxBytes = UpdateLimits.DefaultVersionReplyMaxBytes;
    public double SmallReplyGraceSeconds = UpdateLimits.DefaultSmallReplyGraceSeconds;
    public long PackageMaxBytes = UpdateLimits.DefaultPackageMaxBytes;

    public int DesKeyOffset = MD5Utils.DefaultDesKeyOffset;
    public byte[] DesIV = MD5Utils.DefaultDesIV();

    public Func<string, long?> FreeSpaceSource = FreeDiskSpace.Measure;

    public VerCheckLang.EVLangType LangType = VerCheckLang.EVLangType.EN;
    public Dictionary<string, VerLangConfig>? VerLang;

    /// <summary>Runs on the thread doing a download's hash check and move, before it starts.</summary>
    public Action<ABResFile>? BeforeVerifyAndWrite;

    public static UpdateState Current => ShellPart<UpdateState>.Current;
}
