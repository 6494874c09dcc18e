using System.Text;

namespace Velk;

/// <summary>
/// What a remote list's names must be as a whole, besides each being canonical: writable as
/// listed on this file system (no segment over its name limit, no path over its path limit), no
/// name both a file and a folder of another name (one of them could never be written), and none
/// of the names the shell keeps in the resource folder for itself (its lists and signatures, its
/// temporary folders, and, in the editor run, whose resource folder is the persistent folder, the
/// settings, the log and the other files kept there). Touches no shell state, so it runs off the
/// frame.
/// </summary>
public sealed class ListNames
{
    /// <summary>The longest segment, in UTF-8 bytes, every file system the shell runs on takes.</summary>
    public const int MaxSegmentBytes = 255;

    /// <summary>Names at the top of the resource folder that belong to the shell.</summary>
    public static readonly IReadOnlyList<string> ShellNames =
    [
        AppSetting.ABFiles,
        SignedList.SignatureFileName,
        ResourceFolder.TemporaryFolderName,
        VersionCheckMgr.PackageDownloadFolder,
    ];

    /// <summary>
    /// What the shell, the game and the SDK keep in the persistent folder itself, which is the
    /// resource folder of the editor run: the stored settings, the log, the game's saves, the
    /// cached SDK data, the downloaded package, the desktop SDK's event file, and the other
    /// platforms' resource folders.
    /// </summary>
    public static readonly IReadOnlyList<string> PersistentFolderNames =
    [
        "settings.json",
        "engine.log",
        "save",
        "LocalFile",
        VersionCheckMgr.PackageFileName,
        "sdk-events.jsonl",
        "Android",
        "iOS",
        "Windows",
        "OSX",
        "WebGL",
    ];

    private readonly HashSet<string> reserved;
    private readonly int maxPathBytes;
    private readonly int folderBytes;
    private readonly StringComparer comparer;

    /// <param name="resourceFolder">The folder the names are written under.</param>
    /// <param name="isPersistentFolder">Whether that folder is the persistent folder itself (no platform name).</param>
    public ListNames(string resourceFolder, bool isPersistentFolder)
    {
        ArgumentNullException.ThrowIfNull(resourceFolder);
        // Reserved names are refused in any letter case: on a case-insensitive file system
        // "abfiles.txt" is the list.
        reserved = new HashSet<string>(isPersistentFolder ? ShellNames.Concat(PersistentFolderNames) : ShellNames, StringComparer.OrdinalIgnoreCase);
        comparer = FileSystemIgnoresCase ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
        maxPathBytes = MaxPathBytes;
        folderBytes = Encoding.UTF8.GetByteCount(Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourceFolder)) + Path.DirectorySeparatorChar);
    }

    /// <summary>The rule for the current run's resource folder. Reads the settings: call it on the main thread.</summary>
    public static ListNames ForCurrentRun() => new(AppSetting.PersistentDataPath, AppSetting.PlatformName.Length == 0);

    /// <summary>The longest full path, in bytes, the platform opens (without the terminating zero).</summary>
    public static int MaxPathBytes => OperatingSystem.IsWindows() ? 259 : OperatingSystem.IsMacOS() ? 1023 : 4095;

    private static bool FileSystemIgnoresCase => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Why <paramref name="list"/> cannot be written as it stands, or null when it can.</summary>
    public string? ProblemOf(ABResInfo list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var files = new HashSet<string>(comparer);
        var folders = new HashSet<string>(comparer);
        foreach (string name in list.dicFileInfo.Keys)
        {
            string top = name.Split('/')[0];
            // What travels beside the list (its signature, and any later companion) is the list's.
            if (reserved.Contains(top) || (top == name && name.StartsWith(AppSetting.ABFiles, StringComparison.OrdinalIgnoreCase)))
                return "Resource list entry \"" + name + "\" is a name the shell uses itself";
            if (folderBytes + Encoding.UTF8.GetByteCount(name) > maxPathBytes)
                return "Resource list entry \"" + Cut(name) + "\" makes a path longer than " + maxPathBytes + " bytes";
            foreach (string segment in name.Split('/'))
            {
                if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
                    return "Resource list entry \"" + Cut(name) + "\" has a name part longer than " + MaxSegmentBytes + " bytes";
            }
            files.Add(name);
            for (int at = name.IndexOf('/'); at >= 0; at = name.IndexOf('/', at + 1))
                folders.Add(name[..at]);
        }
        foreach (string file in files)
        {
            if (folders.Contains(file))
                return "Resource list entry \"" + file + "\" is a file and also the folder of other entries";
        }
        return null;
    }

    /// <summary>The list reading with its error when the list's names cannot be written as they stand.</summary>
    public ListReading Check(ListReading reading) =>
        reading.List is { } list && ProblemOf(list) is { } problem ? ListReading.Failed(problem) : reading;

    private static string Cut(string name) => name.Length <= 80 ? name : name[..80] + "…";
}
