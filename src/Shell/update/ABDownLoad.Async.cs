using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>The request loop of a download slot: fetch, verify and save off the frame, and retry for ever with pauses.</summary>
public partial class ABDownLoad
{
    public const float RequestRetrySeconds = 2f;
    public const float Md5RetrySeconds = 2f;
    public const float SaveRetrySeconds = 3f;

    public WebRequest? request;

    /// <summary>Body bytes received by the current request; 0 before the first file and while its progress is 0.</summary>
    public ulong ByteDownloaded => request is null || request.DownloadProgress == 0f ? 0UL : (ulong)request.DownloadedBytes;

    public byte[] Data => request?.Data ?? [];

    /// <summary>Downloads, verifies and saves one file. Every failure ends in a new root that retries; none escapes.</summary>
    public async CTask DownloadAsync(ABResFile file, bool isReLoad)
    {
        BeginFile(file, isReLoad);
        string address = AddressOf(file);
        request = WebRequest.Get(address).Send();
        await request;

        if (!string.IsNullOrEmpty(request.Error))
        {
            bool dialog = CountRequestFailure(address, request.Error);
            await RoutineBase.WaitForSeconds(RequestRetrySeconds);
            DownloadAsync(file, true).Run();
            if (dialog)
                Mgr.VersionCheck.ShowError(string.Format(VerCheckLang.Version_Update_Error, file.File));
            return;
        }

        // Hash and write run off the frame: a frame never waits for either, and the result
        // arrives in a later frame. The body is captured here, the folder too (shell state is
        // read on the main thread only).
        byte[] data = Data;
        string resourceFolder = AppSetting.PersistentDataPath;
        VerifiedWrite outcome = await OffTheFrame.Run(() => VerifyAndWrite(resourceFolder, file, data));

        if (!outcome.Matched)
        {
            if (CountMd5Mismatch(file, outcome.ActualMd5))
                Mgr.VersionCheck.ShowError(string.Format(VerCheckLang.Version_Update_MD5Error, file.File));
            await RoutineBase.WaitForSeconds(Md5RetrySeconds);
            DownloadAsync(file, true).Run();
            return;
        }

        if (outcome.SaveFailure is not null)
        {
            if (CountSaveFailure(file, outcome.SaveFailure))
                Mgr.VersionCheck.ShowError(VerCheckLang.Version_Update_SaveError);
            await RoutineBase.WaitForSeconds(SaveRetrySeconds);
            DownloadAsync(file, true).Run();
            return;
        }

        bool isConfig = MarkSaved(file);
        if (isConfig)
            Mgr.Sqlite.ConfigHaveUpdate();
    }
}
