using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// The request loop of a download slot: the body streams to a temporary file of its own, hashed
/// on the way and bounded by the listed size and a deadline; the check and the move run off the
/// frame; every failure retries for ever with pauses.
/// </summary>
public partial class ABDownLoad
{
    public const float RequestRetrySeconds = 2f;
    public const float Md5RetrySeconds = 2f;
    public const float SaveRetrySeconds = 3f;

    public WebRequest? request;

    /// <summary>Body bytes received by the current request; 0 before the first file and while its progress is 0.</summary>
    public ulong ByteDownloaded => request is null || request.DownloadProgress == 0f ? 0UL : (ulong)request.DownloadedBytes;

    /// <summary>The body of the current request when it was kept in memory; a download streams to a file instead.</summary>
    public byte[] Data => request?.Data ?? [];

    /// <summary>Downloads, verifies and saves one file. Every failure ends in a new root that retries; none escapes.</summary>
    public async CTask DownloadAsync(ABResFile file, bool isReLoad)
    {
        BeginFile(file, isReLoad);
        // Shell state is read on the main thread only: the folder is captured for the off-frame steps.
        string resourceFolder = AppSetting.PersistentDataPath;
        string? address = AddressOf(file);
        if (address is null)
        {
            await RetryAfterSaveFailure(file, new IOException("Refusing to fetch or write a name outside the resource folder: \"" + file.File + "\""));
            return;
        }
        string temporaryFolder = Path.Combine(resourceFolder, ResourceFolder.TemporaryFolderName);
        // Whatever holds the file's own name and is not a plain file is left as it is: another name is taken.
        string? ownName = DownloadNames.Choose(temporaryFolder, file.File, file.MD5, out bool continuable);
        if (ownName is null)
        {
            await RetryAfterSaveFailure(file, new IOException("Every download name of \"" + file.File + "\" is taken by something else"));
            return;
        }
        string ownFile = Path.Combine(temporaryFolder, ownName);
        request = WebRequest.Download(address, temporaryFolder);
        // A body cut off on the way is kept and continued by the next attempt where the server can.
        request.KeepPartial = true;
        if (TakePartial(file) is { } partial)
            request.ResumeFrom(partial.Path, partial.Tag);
        else if (continuable)
            request.ResumeFrom(ownFile, null); // left by a killed run: no tag known, the MD5 decides
        else
            request.FileName = ownName;
        // A server may send no more than the list says, and no slower than the deadline allows.
        request.MaxBodyBytes = (long)Math.Min(file.Size, long.MaxValue);
        request.Deadline = UpdateLimits.DeadlineFor(file.Size);
        // The check and the move run on the transfer's thread as soon as the body is in: the slot
        // is free in the frame that learns of the download, not one hand-over later.
        VerifiedWrite? placed = null;
        request.AfterDownload = (downloaded, actualMd5) => placed = VerifyAndPlace(resourceFolder, file, downloaded, actualMd5);
        await request.Send();

        if (request.IsBodyTooLong)
        {
            await RetryAfterMismatch(file, request.BodyMd5 ?? string.Empty);
            return;
        }
        if (request.Result == WebRequestResult.FileError)
        {
            // A download file that cannot be continued is started over next time.
            if (new FileInfo(ownFile) is { Exists: true, LinkTarget: null })
                ResourceFolder.TryDelete(ownFile);
            await RetryAfterSaveFailure(file, new IOException(request.Error));
            return;
        }
        if (!string.IsNullOrEmpty(request.Error))
        {
            KeepPartialOf(file, request.PartialFile, request.EntityTag);
            bool dialog = CountRequestFailure(address, request.Error);
            NextHost();
            await RoutineBase.WaitForSeconds(RequestRetrySeconds);
            DownloadAsync(file, true).Run();
            if (dialog)
                Mgr.VersionCheck.ShowError(string.Format(VerCheckLang.Version_Update_Error, file.File));
            return;
        }

        string downloaded = request.DownloadedFile!;
        string actualMd5 = request.BodyMd5!;
        // Only a step that failed to run at all leaves nothing: the file is then checked here, off the frame.
        VerifiedWrite outcome = placed ?? await OffTheFrame.Run(() => VerifyAndPlace(resourceFolder, file, downloaded, actualMd5));
        if (!outcome.Matched)
        {
            await RetryAfterMismatch(file, outcome.ActualMd5);
            return;
        }
        if (outcome.SaveFailure is not null)
        {
            await RetryAfterSaveFailure(file, outcome.SaveFailure);
            return;
        }

        bool isConfig = MarkSaved(file);
        if (isConfig)
            Mgr.Sqlite.ConfigHaveUpdate();
    }

    private async CTask RetryAfterMismatch(ABResFile file, string actualMd5)
    {
        NextHost();
        if (CountMd5Mismatch(file, actualMd5))
            Mgr.VersionCheck.ShowError(string.Format(VerCheckLang.Version_Update_MD5Error, file.File));
        await RoutineBase.WaitForSeconds(Md5RetrySeconds);
        DownloadAsync(file, true).Run();
    }

    private async CTask RetryAfterSaveFailure(ABResFile file, Exception failure)
    {
        if (CountSaveFailure(file, failure))
            Mgr.VersionCheck.ShowError(VerCheckLang.Version_Update_SaveError);
        await RoutineBase.WaitForSeconds(SaveRetrySeconds);
        DownloadAsync(file, true).Run();
    }
}
