namespace Velk.Window.Tests;

/// <summary>A test that needs a window: skipped when there is no display and no Xvfb to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
            Skip = "No window system here.";
        else if (OperatingSystem.IsLinux() && !Display.Available)
            Skip = "No display and no Xvfb: install xvfb to run window tests.";
    }
}
