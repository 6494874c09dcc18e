namespace Velk.Desktop;

/// <summary>One "--screenshot PATH@FRAME": the window's pixels saved as PNG at the end of that frame.</summary>
public sealed record ScreenshotRequest(string Path, int Frame);
