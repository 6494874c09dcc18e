/*
 * Checks that the manager's InstallApk reaches the registered desktop installer with the package
 * path unchanged, and that an unknown method name throws as a missing Java method would.
 */
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Update;

public sealed class DesktopPackageInstallerTests : IDisposable
{
    private readonly UpdateScreenRig rig = new();
    private readonly DesktopPackageInstaller installer = DesktopPackageInstaller.Register();

    public void Dispose()
    {
        // Taken down before the rig, the reverse of the order in which the fields were set up.
        installer.Unregister();
        rig.Dispose();
    }

    [Fact]
    public void TheManagerHandsThePackagePathToTheActivityStandIn()
    {
        string path = Path.Combine(rig.Folder.Root, "morvel.apk");
        File.WriteAllBytes(path, new byte[123]);

        rig.Mgr_.InstallApk(path);

        Assert.Equal([path], installer.HandedOver);
        Assert.Contains(rig.Log, l => l.Message == "[Installer] installAPK " + path + " (123 bytes)");
        // The package is handed over by path and must still exist afterwards.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void OtherMethodsAreNotThere()
    {
        Assert.Throws<JavaException>(() => JavaBridge.CallStatic(DesktopPackageInstaller.ClassName, "uninstall", "x"));
    }
}
