/*
 * Gives a test its own folder under the system's temp path, fills it with files on request and
 * deletes it all on disposal.
 */
namespace Velk.Tools.Tests;

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The fresh GUID keeps runs and tests out of each other's files.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velk-tools-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name, string text)
    {
        string path = System.IO.Path.Combine(Path, name);
        // The name may hold subfolders, which must exist before the write.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public string File(string name, byte[] bytes)
    {
        string path = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still open, leaves the folder behind rather than
        // failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
