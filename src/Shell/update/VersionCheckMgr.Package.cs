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
        WebRequest request = WebRequest.Get(url).Send();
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
        ulong fileLength = (ulong)request.Data.LongLength;
        EngineLog.Info("11111fileLength" + fileLength + "totalLength" + totalLength);
        if (fileLength != totalLength || !string.IsNullOrEmpty(request.Error))
        {
            ShowError(string.Format(VerCheckLang.Version_Update_Error, request.Error ?? url));
            yield break;
        }
        if (checkUI?.downloadSlider != null)
            checkUI.downloadSlider.Value = 1f;
        AtomicFile.WriteAllBytes(installPath, request.Data);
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
