namespace Velk;

/// <summary>What to do with the unpacked configuration database before opening it.</summary>
public enum ConfigFileAction
{
    /// <summary>The file is current: open it.</summary>
    Open,

    /// <summary>No usable file (none stored, or it is missing): build it from the entry.</summary>
    Rebuild,

    /// <summary>The file or its entry changed: delete it, then build it from the entry.</summary>
    DeleteAndRebuild,
}
