using System.Net;

namespace Velk.Engine;

/// <summary>The one HTTP client every web request of the process shares.</summary>
internal static class WebTransport
{
    public static readonly HttpClient Client = Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Long-lived client: recycle connections so a changed DNS entry is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Bodies arrive as the server sent them: a transparent gzip would let a small answer
            // inflate past every size the caller bounds, and hashes are of the listed bytes.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
        };
        // Requests end on their own stall time-out, not on a whole-transfer limit: a large
        // download on a slow but moving link must be allowed to finish.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
