namespace Velk.Tools.Publish;

/// <summary>How a publish treats changed content under the resource version of the last publish.</summary>
public enum VersionBump
{
    /// <summary>Refuses: an installed copy at that version would never look again.</summary>
    None,

    /// <summary>Publishes at one above the last publish and writes that number into release.json.</summary>
    ReleaseFile,

    /// <summary>
    /// Publishes at one above the last publish in the output folder only, leaving release.json
    /// alone: for the build's own copy beside the executable, which is a build product.
    /// </summary>
    OutputOnly,
}
