namespace Velk;

/// <summary>One record of the version reply: what the service says about one platform.</summary>
public class VersionInfo
{
    public string? Platform { get; set; }

    public string? AppVersion { get; set; }

    public int ResVersion { get; set; }

    public bool IsForcedUpdate { get; set; }

    public bool IsAPPDownLoad { get; set; }

    public int ApkState { get; set; }

    public string? ResURL { get; set; }

    public string? AppDownloadURL { get; set; }

    public int ServState { get; set; }

    public string? LoginUrl { get; set; }

    /// <summary>Further addresses of the same resources, tried in turn when <see cref="ResURL"/> fails; services that do not know it leave it out.</summary>
    public string[]? FallbackResURLs { get; set; }

    /// <summary>Length in bytes of the package at <see cref="AppDownloadURL"/>; a downloaded package of any other length is refused.</summary>
    public long? AppPackageLength { get; set; }

    /// <summary>SHA-256 of that package, 64 lower-case hexadecimal digits; a downloaded package with another hash is refused.</summary>
    public string? AppPackageSHA256 { get; set; }

    /// <summary>The publisher's signed copy of this record (<see cref="SignedRecord"/>); a release run reads the record from it alone.</summary>
    public RecordSignature? Signed { get; set; }
}
