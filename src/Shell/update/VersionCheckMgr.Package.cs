using System.Collections;
using System.Globalization;
using Velk.Engine;

namespace Velk;

/// <summary>Replacing an older application package: the in-app download with the installer, or the store page.</summary>
public partial class VersionCheckMgr
{
    public const string PackageFileName = "morvel.apk";
    public const string InstallerClass = "example.administrator.myapplication.MainActivity";
    public const string InstallerMethod = "installAPK";

    /// <summary>The folder beside the package that its download streams into until it is complete.</summary>
    public const string PackageDownloadFolder = ".package";

    // Variables of the package download.
    public ulong totalLength;
    public ulong lastLength;

    /// <summary>Confirm action of the package dialog: shows the download bar and starts the download.</summary>
    public void StartPackageDownload()
    {
        if (checkUI?.downloadSlider != null)
            checkUI.downloadSlider.SceneObject.SetActive(true);
        DownloadApk(remoteVersion.AppDownloadURL ?? string.Empty, Application.PersistentDataPath + "/" + PackageFileName);
    }

    /// <summary>Confirm action of the forced-update dialog.</summary>
    public void OpenStoreAndQuit()
    {
        if (!string.IsNullOrEmpty(remoteVersion.AppDownloadURL))
            Application.OpenUrl(remoteVersion.AppDownloadURL);
        Application.Quit();
    }

    public void DownloadApk(string url, string path)
    {
        this.url = url;
        installPath = path;
        StartRoutine(DownloadApkAsync());
    }

    /// <summary>Downloads the package with progress every frame and size and speed every second, then hands it to the installer.</summary>
    public IEnumerator DownloadApkAsync()
    {
        if (File.Exists(installPath))
            File.Delete(installPath);
        PackageOffer offer = PackageOffer.Of(remoteVersion, url, SignedRecord.IsRequired);
        if (offer.Refusal is not null)
        {
            CLog.Error("Package download refused: " + offer.Refusal);
            ShowError(string.Format(VerCheckLang.Version_Update_Error, url));
            yield break;
        }
        // Streamed to a file beside the package, not held in memory: a package is large, and a
        // server sending an endless body must not exhaust the memory. No more than the record's
        // length, within a deadline for it; its hash is taken on the transfer's thread.
        WebRequest request = WebRequest.Download(url, Path.Combine(Path.GetDirectoryName(installPath)!, PackageDownloadFolder));
        request.MaxBodyBytes = offer.MaxBytes;
        request.Deadline = UpdateLimits.DeadlineFor((ulong)offer.MaxBytes);
        string? sha256 = null;
        request.AfterDownload = (file, _) => sha256 = PackageOffer.Sha256Of(file);
        request.Send();
        if (request.IsHttpError || request.IsNetworkError)
            ShowError(string.Format(VerCheckLang.Version_Update_Error, request.Error));
        totalLength = 0;
        lastLength = 0;
        long packageDownTime = 0;
        var packageWatch = new FrameStopwatch();
        packageWatch.Start();
        while (!request.IsDone)
        {
            if (checkUI?.downloadSlider != null)
                checkUI.downloadSlider.Value = request.DownloadProgress;
            packageDownTime += packageWatch.Lap();
            if (packageDownTime > 1000)
            {
                totalLength = ReadContentLength(request);
                packageDownTime -= 1000;
                ulong received = (ulong)request.DownloadedBytes;
                SetTitle(string.Format(VerCheckLang.Version_Update_Download, getSizeString(received), getSizeString(totalLength), getSizeString(received - lastLength)));
                lastLength = received;
            }
            yield return null;
        }
        // The length is otherwise read only at the one-second ticks; a package that arrives sooner
        // would never be installed.
        if (totalLength == 0)
            totalLength = ReadContentLength(request);
        // The record's length is the publisher's word; the header only stands in without one.
        if (offer.Length is long announced)
            totalLength = (ulong)announced;
        string? downloaded = request.DownloadedFile;
        ulong fileLength = downloaded is null ? 0 : (ulong)new FileInfo(downloaded).Length;
        EngineLog.Info("11111fileLength" + fileLength + "totalLength" + totalLength);
        string? refusal = !string.IsNullOrEmpty(request.Error) ? request.Error : offer.RefusalOf(fileLength, totalLength, sha256);
        if (refusal is not null)
        {
            if (downloaded is not null)
                ResourceFolder.TryDelete(downloaded);
            CLog.Error("Package download refused: " + refusal);
            ShowError(string.Format(VerCheckLang.Version_Update_Error, request.Error ?? url));
            yield break;
        }
        if (checkUI?.downloadSlider != null)
            checkUI.downloadSlider.Value = 1f;
        // One rename in the same folder: the installer never sees half a package.
        File.Move(downloaded!, installPath, overwrite: true);
        packageWatch.Stop();
        SetTitle(VerCheckLang.Version_Download_Complete);
        InstallApk(installPath);
    }

    public void InstallApk(string apkPath)
    {
        // The boolean answer is not used: the installer takes over from here.
        JavaBridge.CallStatic(InstallerClass, InstallerMethod, apkPath);
    }

    private static ulong ReadContentLength(WebRequest request) =>
        ulong.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong length) ? length : 0;
}
