namespace Velk.Window.Tests;

/// <summary>A test that needs a window: skipped when there is no display and no Xvfb to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>The test drives the pointer with xdotool (X11 only); skipped without it.</summary>
    public bool NeedsXdotool
    {
        get => needsXdotool;
        init
        {
            needsXdotool = value;
            if (value && Skip is null && (!OperatingSystem.IsLinux() || !OnPath("xdotool")))
                Skip = "No xdotool: install xdotool to run the pointer tests.";
        }
    }

    private readonly bool needsXdotool;

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));

    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
            Skip = "No window system here.";
        else if (OperatingSystem.IsLinux() && !Display.Available)
            Skip = "No display and no Xvfb: install xvfb to run window tests.";
    }
}
