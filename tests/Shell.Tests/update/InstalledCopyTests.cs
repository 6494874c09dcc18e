/*
 * Checks which resource list, if any, an offline start may play from. The constructor lays out a
 * packaged copy and one later download on disk; each test passes raw list bytes to
 * InstalledCopy.Find and gets back either a list or a reason for having none. The files hold only
 * zero bytes and the listed hashes are short labels, so a list is accepted here on the presence
 * and size of its files, not on their contents.
 */
using System.Text;

namespace Velk.Shell.Tests.Update;

public sealed class InstalledCopyTests : IDisposable
{
    private readonly UpdateTestFolder folder = new();

    public InstalledCopyTests()
    {
        Directory.CreateDirectory(AppSetting.StreamingAssetsPath);
        // Shipped with the package: version 1, two files.
        Write(AppSetting.StreamingAssetsPath, "Config", 100);
        Write(AppSetting.StreamingAssetsPath, "ui/a.bundle", 200);
        // Downloaded since: version 2 replaced ui/a.bundle.
        Write(AppSetting.PersistentDataPath, "ui/a.bundle", 250);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// First line is the version, then name, hash and size. The local list adds whether the file is
    /// the packaged one and the version it came with, so Config is looked for in the package and
    /// ui/a.bundle, at 250 bytes, among the downloads.
    /// </summary>
    private const string BuiltIn = "1|\nConfig|c1|100\nui/a.bundle|a1|200\n";
    private const string Local = "2|\nConfig|c1|100|True|1\nui/a.bundle|a2|250|False|2\n";

    /// <summary>
    /// Version 0 marks a list saved during an update. In the last row the built-in list is whole at
    /// version 2, but the local list holds a file from version 3, so choosing it would go backwards
    /// and nothing is chosen.
    /// </summary>
    public static TheoryData<string, string?, string?, int?> Cases() => new()
    {
        // why, built-in list (null: unreadable), local list (null: none), version chosen (null: no offline start)
        { "first start on a whole packaged copy", BuiltIn, null, 1 },
        { "first start with a packaged file missing", BuiltIn + "ui/gone.bundle|g|10\n", null, null },
        { "first start with a packaged file of another size", "1|\nConfig|c1|101\n", null, null },
        { "first start without a readable built-in list", null, null, null },
        { "a later start on a complete local list", BuiltIn, Local, 2 },
        { "a local list naming a missing download", BuiltIn, Local + "ui/b.bundle|b2|5|False|2\n", null },
        { "a local list saved during an update", BuiltIn, "0|\nConfig|c1|100|True|1\nui/a.bundle|a2|250|False|2\n", null },
        { "a damaged local list never falls back to the older built-in one", BuiltIn, "2\nConfig|c1|100\n", null },
        { "a local list with a name leaving the folder", BuiltIn, Local + "../ABFiles.txt|x|1|False|2\n", null },
        { "a newer package brings a newer, whole built-in list", "3|\nConfig|c1|100\n", Local, 3 },
        { "a newer built-in list older than a download of an unfinished update", "2|\nConfig|c1|100\n", "0|\nConfig|c3|100|False|3\n", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChoosesOnlyACompleteListThatIsNotOlderThanTheInstall(string why, string? builtIn, string? local, int? chosen)
    {
        // Whether a local list exists is passed apart from its bytes, so that absent and
        // unreadable can be told apart.
        InstalledCopy.Choice choice = InstalledCopy.Find(
            builtIn is null ? null : Encoding.UTF8.GetBytes(builtIn),
            local is null ? null : Encoding.UTF8.GetBytes(local),
            local is not null,
            AppSetting.PersistentDataURL,
            AppSetting.StreamingAssetsURL);

        // With no list chosen both sides are null and compare equal; a reason must be given in
        // exactly those cases.
        Assert.True(chosen == choice.List?.Version, why + ": " + choice.Reason);
        Assert.Equal(chosen is null, choice.Reason.Length > 0);
    }

    [Fact]
    public void AnExistingButUnreadableLocalListLeavesNothingToPlay()
    {
        // Null bytes with true mean the file is there but could not be read. With false the same
        // built-in list would be chosen, as in the first case above.
        InstalledCopy.Choice choice = InstalledCopy.Find(Encoding.UTF8.GetBytes(BuiltIn), null, true, AppSetting.PersistentDataURL, AppSetting.StreamingAssetsURL);

        Assert.Null(choice.List);
        Assert.Contains("damaged", choice.Reason, StringComparison.Ordinal);
    }

    private static void Write(string root, string name, int length)
    {
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[length]);
    }
}
