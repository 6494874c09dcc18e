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

    /// <summary>Where <paramref name="file"/> is fetched from; null when its name would leave <see cref="rootURL"/>.</summary>
    public string? AddressOf(ABResFile file) => ResourceName.FetchAddressOf(rootURL, file.File);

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

    /// <summary>Counts and logs a hash mismatch (or a body longer than listed); true when it calls for the MD5 dialog.</summary>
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
        ResourceFolder.WriteAllBytes(AppSetting.PersistentDataPath, file.File, data);
        return MarkSaved(file);
    }

    /// <summary>Marks the slot done after its file was written; true when it was the configuration entry.</summary>
    public bool MarkSaved(ABResFile file)
    {
        isDownload = true;
        return file.File == AppSetting.ConfigName;
    }

    /// <summary>
    /// The off-frame half of a download, run on the transfer's thread once the body is in: when
    /// the body's hash (taken while it streamed in) is the listed one, moves its temporary file
    /// under the listed name. A mismatch writes nothing; a failed move is handed back, not thrown,
    /// whatever it is. The temporary file never outlives this step.
    /// </summary>
    public static VerifiedWrite VerifyAndPlace(string resourceFolder, ABResFile file, string downloadedFile, string actualMd5)
    {
        try
        {
            ShellPart<UpdateState>.Existing?.BeforeVerifyAndWrite?.Invoke(file);
            if (!string.Equals(actualMd5, file.MD5, StringComparison.Ordinal))
                return new VerifiedWrite(false, actualMd5, null);
            ResourceFolder.Place(downloadedFile, resourceFolder, file.File);
            return new VerifiedWrite(true, actualMd5, null);
        }
        catch (Exception ex)
        {
            // Every failure here is a file that could not be saved: the slot must retry, not hang.
            return new VerifiedWrite(true, actualMd5, ex);
        }
        finally
        {
            if (File.Exists(downloadedFile))
                ResourceFolder.TryDelete(downloadedFile);
        }
    }

    /// <summary>Logs a failed save; true when it calls for the save dialog (every time).</summary>
    public bool CountSaveFailure(ABResFile file, Exception failure)
    {
        CLog.Error("文件保存失败！！！！" + file.File + "\n" + failure.Message);
        saveErrorNum += 1;
        return TakeDialog(ref saveErrorNum, SaveErrorsPerDialog);
    }

    private static bool TakeDialog(ref int counter, int threshold)
    {
        if (counter < threshold)
            return false;
        counter = 0;
        return true;
    }
}
