using Velk.Engine;

namespace Velk.Sdk.Desktop;

/// <summary>
/// The desktop stand-in for the application's Android activity, which hands a downloaded
/// package to the system installer. On the desktop nothing is installed: the hand-over is
/// recorded and logged, and the file is left where it is.
/// </summary>
public sealed class DesktopPackageInstaller : IJavaClass
{
    public const string ClassName = "example.administrator.myapplication.MainActivity";
    public const string InstallMethod = "installAPK";

    private readonly List<string> handedOver = new();

    /// <summary>Package files handed over so far, in order.</summary>
    public IReadOnlyList<string> HandedOver => handedOver;

    /// <summary>Registers the stand-in with the current world's Java interop.</summary>
    public static DesktopPackageInstaller Register()
    {
        var installer = new DesktopPackageInstaller();
        JavaBridge.Register(ClassName, installer);
        return installer;
    }

    public void Unregister() => JavaBridge.Unregister(ClassName);

    public object? CallStatic(string methodName, ReadOnlySpan<object?> args)
    {
        if (methodName != InstallMethod)
            throw JavaException.NoSuchMethod(ClassName, methodName);
        if (args.Length != 1 || args[0] is not (string or null))
            throw new JavaException("java.lang.NoSuchMethodError: " + InstallMethod + " takes one String");
        string? path = (string?)args[0];
        bool exists = path is not null && File.Exists(path);
        long length = exists ? new FileInfo(path!).Length : 0;
        handedOver.Add(path ?? string.Empty);
        EngineLog.Info("[Installer] " + InstallMethod + " " + path + (exists ? " (" + length + " bytes)" : " (no such file)"));
        // The desktop has no package installer: the player is told where the package lies.
        if (exists)
            EngineLog.Warning("[Installer] The new package is at " + Path.GetFullPath(path!) + "; nothing installs it on the desktop, install it from there.");
        return exists;
    }
}
