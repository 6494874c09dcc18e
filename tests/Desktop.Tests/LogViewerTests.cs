/*
 * Pins the exact markup that LogViewer.Render produces for given log entries and a minimum level.
 * The first test feeds single lines with good, unclosed and stray tags, and the second covers
 * cutting and filtering.
 */
using Velk.Engine;

namespace Velk.Desktop.Tests;

/// <summary>The viewer draws a line's own rich-text tags, and no line's tags reach another.</summary>
public class LogViewerTests
{
    private const string Header = "<color=#FFD040>log ≥ Info (1-4 filter, F1 hide)</color>\n";

    /// <summary>
    /// In order: plain text takes the default colour, a line's own colour gains an FF alpha, bold
    /// text splits the line into runs, an unclosed tag is closed, and unknown tags show as text
    /// with '&lt;' replaced and the line break turned into a space.
    /// </summary>
    [Theory]
    [InlineData("plain", "<color=#DDDDDD>plain</color>")]
    [InlineData("<color=#FF8000>[SYS:]up</color>", "<color=#FF8000FF>[SYS:]up</color>")]
    [InlineData("a<b>Platform:</b>x", "<color=#DDDDDD>a</color><color=#DDDDDD><b>Platform:</b></color><color=#DDDDDD>x</color>")]
    [InlineData("<color=#FF0000>unclosed", "<color=#FF0000FF>unclosed</color>")]
    [InlineData("stray </color> and List<int>\nnext", "<color=#DDDDDD>stray ‹/color> and List‹int> next</color>")]
    public void ALineShowsItsTagsAndNothingElse(string message, string drawn)
    {
        string text = LogViewer.Render([new LogEntry(LogLevel.Info, message, 3)], LogLevel.Info);
        Assert.Equal(Header + "<color=#DDDDDD>[3] </color>" + drawn, text);
    }

    [Fact]
    public void LongLinesAreCutAndLevelsFiltered()
    {
        // The bold entry has 300 characters, which shows that the cut to 200 counts visible text
        // and not tags, and that open tags are closed before the ellipsis.
        LogEntry[] entries =
        [
            new(LogLevel.Info, "info", 1),
            new(LogLevel.Error, "<b>" + new string('x', 300) + "</b>", 2),
        ];
        string text = LogViewer.Render(entries, LogLevel.Warning);
        Assert.DoesNotContain("info", text);
        Assert.EndsWith("<color=#FF6060>[2] </color><color=#FF6060><b>" + new string('x', 200) + "</b></color>…", text);
    }
}
