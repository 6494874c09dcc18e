/*
 * Checks what a download leaves on disk when its body stops short, and which files ResumeFrom lets
 * a new download continue. Each test sets up its request before Send and steps the host in Finish
 * until it is done, then looks at both the request and the folder. All files live under one
 * temporary folder that Dispose removes.
 */
using System.Text;

namespace Velk.Engine.Tests.Web;

/// <summary>What a download keeps when it is cut off, and which files a resumed one may open.</summary>
[Trait("Tier", "Loopback")]
public sealed class ResumedDownloadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("velk-resume").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A subfolder, so that a test can put a file outside the download folder and still have
    /// Dispose remove it.
    /// </summary>
    private string Downloads => Path.Combine(folder, "downloads");

    private WebRequest Finish(WebRequest request)
    {
        Assert.True(host.RunUntil(() => request.IsDone));
        return request;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABodyCutOffIsKeptOnlyWhenAskedAndThenHoldsWhatArrived(bool keep)
    {
        byte[] half = Encoding.ASCII.GetBytes(new string('x', 5000));
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            // The head promises 10,000 bytes and only 5,000 follow. It names no entity tag, so
            // nothing here vouches for continuing a range.
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", 10_000);
            await stream.WriteAsync(half, ct);
            await stream.FlushAsync(ct);
        });

        WebRequest request = WebRequest.Download(server.Url("/big.bundle"), Downloads);
        request.KeepPartial = keep;
        Finish(request.Send());

        Assert.NotNull(request.Error);
        if (keep)
        {
            Assert.NotNull(request.PartialFile);
            Assert.Equal(half, await File.ReadAllBytesAsync(request.PartialFile!));
        }
        else
        {
            Assert.Null(request.PartialFile);
            // The folder itself must be empty: a leftover file that the request merely does not
            // mention would fail here.
            Assert.Empty(Directory.GetFiles(Downloads));
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void OnlyADownloadFileOfTheSameFolderIsContinuedNeverALinkOrAnotherFile()
    {
        using var server = new LoopbackHttpServer((path, stream, ct) => LoopbackHttpServer.Respond(stream, 200, "OK", Encoding.ASCII.GetBytes("body")));
        Directory.CreateDirectory(Downloads);
        string outside = Path.Combine(folder, "victim.txt");
        File.WriteAllText(outside, "must stay");
        // The link lies in the right folder but leads out of it, so a check of the folder alone
        // would let it through.
        string link = Path.Combine(Downloads, ".dl-planted.part");
        File.CreateSymbolicLink(link, outside);

        foreach (string candidate in new[] { outside, link, Path.Combine(Downloads, "other.part") })
        {
            File.WriteAllText(Path.Combine(Downloads, "other.part"), "not ours");
            WebRequest request = WebRequest.Download(server.Url("/a.bundle"), Downloads);
            // The refusal is expected as the result of the sent request, not as an exception from
            // this call.
            request.ResumeFrom(candidate, null);
            Finish(request.Send());

            // The server would answer 200 with a body, so the failure can only come from the file
            // that was offered.
            Assert.Equal(WebRequestResult.FileError, request.Result);
        }
        // The file was offered both by its own path and through the link, and neither round may
        // have written to it.
        Assert.Equal("must stay", File.ReadAllText(outside));
    }
}
