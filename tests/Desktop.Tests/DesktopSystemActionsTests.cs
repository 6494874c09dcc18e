namespace Velk.Desktop.Tests;

/// <summary>In the window a store page opens in the browser, and only an http or https address does.</summary>
public class DesktopSystemActionsTests
{
    [Theory]
    [InlineData("https://store.example.com/morvel", true)]
    [InlineData("http://127.0.0.1:5080/download/morvel.apk", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("ftp://files.example.com/morvel.apk", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheBrowser(string url, bool opened)
    {
        var handed = new List<string>();
        var actions = new DesktopSystemActions(u =>
        {
            handed.Add(u);
            return true;
        });
        actions.OpenUrl(url);
        Assert.Equal(opened ? [url] : [], handed);
    }
}
