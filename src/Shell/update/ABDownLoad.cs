namespace Velk;

/// <summary>
/// One download slot of the resource update: downloads, verifies and saves one file after
/// another. This file holds the slot's state and the synchronous steps; the request loop that
/// drives them runs as a routine.
/// </summary>
public partial class ABDownLoad
{
    public const int RequestErrorsPerDialog = 5;
    public const int Md5ErrorsPerDialog = 3;
    public const int SaveErrorsPerDialog = 1;

    public string rootURL;
    public bool isDownload;
    public ABResFile? ABFile;
    public int downErrorNum;
    public int saveErrorNum;

    // Stands for "a request has been made": the slot is free only before its first file or
    // after a file is saved.
    private bool hasRequest;

    public ABDownLoad(string rooturl)
    {
        rootURL = rooturl;
    }

    public bool IsCanDownload => isDownload || !hasRequest;

    public bool IsDownload => isDownload;

    /// <summary>Takes on <paramref name="file"/>; a retry keeps the failure counters.</summary>
    public void BeginFile(ABResFile file, bool isReLoad)
    {
        isDownload = false;
        ABFile = file;
        hasRequest = true;
        if (!isReLoad)
        {
            downErrorNum = 0;
            saveErrorNum = 0;
        }
    }

    public string AddressOf(ABResFile file) => rootURL + file.File;

    /// <summary>Logs a failed request; true when the failures call for the error dialog (the count then restarts).</summary>
    public bool CountRequestFailure(string address, string error)
    {
        CLog.Error("DownLoad Error:" + address + "  " + error);
        downErrorNum += 1;
        return TakeDialog(ref downErrorNum, RequestErrorsPerDialog);
    }

    /// <summary>Whether <paramref name="data"/> is the listed file: its hash text equals the list's exactly.</summary>
    public static bool Verify(ABResFile file, byte[] data, out string actualMd5)
    {
        actualMd5 = MD5Utils.MD5ByteFile(data);
        return string.Equals(actualMd5, file.MD5, StringComparison.Ordinal);
    }

    /// <summary>Counts and logs a hash mismatch; true when it calls for the MD5 dialog.</summary>
    public bool CountMd5Mismatch(ABResFile file, string actualMd5)
    {
        downErrorNum += 1;
        bool dialog = TakeDialog(ref downErrorNum, Md5ErrorsPerDialog);
        CLog.Error("文件MD5值错误 配置MD5:" + file.MD5 + "  实际下载MD5:" + actualMd5);
        return dialog;
    }

    /// <summary>
    /// Writes verified bytes under the persistent resource folder, creating its folders, and
    /// marks the slot done. Returns true when the file was the configuration entry.
    /// </summary>
    public bool SaveVerified(ABResFile file, byte[] data)
    {
        WriteUnder(AppSetting.PersistentDataPath, file, data);
        return MarkSaved(file);
    }

    /// <summary>Marks the slot done after its file was written; true when it was the configuration entry.</summary>
    public bool MarkSaved(ABResFile file)
    {
        isDownload = true;
        return file.File == AppSetting.ConfigName;
    }

    /// <summary>
    /// Writes <paramref name="data"/> as <paramref name="file"/> under <paramref name="resourceFolder"/>,
    /// creating its folders. Touches no shell or engine state, so it may run on a background thread.
    /// </summary>
    public static void WriteUnder(string resourceFolder, ABResFile file, byte[] data)
    {
        if (!ABResFile.IsSafeName(file.File))
            throw new IOException("Refusing to write outside the resource folder: " + file.File);
        string path = Path.Combine(resourceFolder, file.File);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        WriteThroughTemporaryFile(path, data);
    }

    /// <summary>
    /// The off-frame half of a download: hashes the body and, when it is the listed file, writes
    /// it. A mismatch writes nothing; a failed write is handed back, not thrown.
    /// </summary>
    public static VerifiedWrite VerifyAndWrite(string resourceFolder, ABResFile file, byte[] data)
    {
        BeforeVerifyAndWriteForTests?.Invoke(file);
        if (!Verify(file, data, out string actualMd5))
            return new VerifiedWrite(false, actualMd5, null);
        try
        {
            WriteUnder(resourceFolder, file, data);
        }
        catch (Exception ex) when (IsSaveFailure(ex))
        {
            return new VerifiedWrite(true, actualMd5, ex);
        }
        return new VerifiedWrite(true, actualMd5, null);
    }

    /// <summary>The failures of folder creation, open, write and rename that a retry may overcome.</summary>
    public static bool IsSaveFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>Runs on the thread doing the hash and write, before it starts; lets a test hold it there.</summary>
    internal static Action<ABResFile>? BeforeVerifyAndWriteForTests;

    /// <summary>Logs a failed save; true when it calls for the save dialog (every time).</summary>
    public bool CountSaveFailure(ABResFile file, Exception failure)
    {
        CLog.Error("文件保存失败！！！！" + file.File + "\n" + failure.Message);
        saveErrorNum += 1;
        return TakeDialog(ref saveErrorNum, SaveErrorsPerDialog);
    }

    /// <summary>
    /// Writes through a temporary file beside the target and a rename over it: a crash or a full
    /// disk never leaves a cut file under a name the next start would take as present. No flush
    /// to the device per file (it would cost a frame each); the list saved at the end is.
    /// </summary>
    private static void WriteThroughTemporaryFile(string path, byte[] data)
    {
        string temp = TemporaryPathOf(path);
        try
        {
            // One name per target, overwritten: a write cut off by a kill leaves one stale file that
            // the next download of that entry replaces, not one more file per kill.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                stream.Write(data);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>The hidden file beside <paramref name="path"/> that a download is written to before the rename.</summary>
    internal static string TemporaryPathOf(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".download");

    private static bool TakeDialog(ref int counter, int threshold)
    {
        if (counter < threshold)
            return false;
        counter = 0;
        return true;
    }
}
