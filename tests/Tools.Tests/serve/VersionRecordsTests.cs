/*
 * Checks VersionRecords.Load against files a person may have edited by hand: comments and trailing
 * commas are accepted, while JSON that is not a list of well-typed records raises a JsonException.
 * The tests write versions.json into a temporary folder that is disposed with the test class.
 */
using System.Text.Json;
using Velk.DevServer;

namespace Velk.Tools.Tests.Serve;

public sealed class VersionRecordsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AHandEditedFileWithCommentsAndTrailingCommasIsRead()
    {
        string path = folder.File("versions.json", """
            [
              // the store build
              { "Platform": "Android", "AppVersion": "1.0.1", "ResVersion": 3, "IsForcedUpdate": true, "ResURL": "Android/",
                "FallbackResURLs": ["http://mirror.invalid/Android/"], },
            ]
            """);

        VersionInfo record = Assert.Single(VersionRecords.Load(path));

        Assert.Equal(("Android", "1.0.1", 3, true, "Android/"), (record.Platform, record.AppVersion, record.ResVersion, record.IsForcedUpdate, record.ResURL));
        Assert.Equal<string>(["http://mirror.invalid/Android/"], record.FallbackResURLs!);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{ \"Platform\": \"Android\" }")]
    [InlineData("[ { \"ResVersion\": \"three\" } ]")]
    public void AFileThatHoldsNoRecordsFailsAsJson(string text)
    {
        string path = folder.File("versions.json", text);

        // ThrowsAny also accepts types derived from JsonException. The text "null" is well-formed
        // JSON, so that case needs a missing list to be rejected too, not just bad syntax.
        Assert.ThrowsAny<JsonException>(() => VersionRecords.Load(path));
    }
}
