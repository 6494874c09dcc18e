namespace Velk.Tools.Publish;

/// <summary>One file of the remote resource list, and what the packaged copy holds under its name.</summary>
/// <param name="PackagedMD5">MD5 of the packaged copy's file; null when only the server has it.</param>
public sealed record PublishedFile(string Name, long Size, string MD5, string? PackagedMD5)
{
    /// <summary>Whether a first start from the packaged copy downloads this file.</summary>
    public bool Downloads => PackagedMD5 != MD5;
}
