/*
 * Fetches the manifest's bytes, parses them in the background and posts the outcome to the main
 * thread, where the operation finishes. A failed read or parse ends it with null and leaves the
 * callback uncalled.
 */
namespace Velk.Engine;

/// <summary>Reads the bundle manifest: the file through a web request, the parse on a background thread.</summary>
internal static class ManifestLoad
{
    public static ManifestLoadOperation Start(World world, BundleLog log, string address, Action<BundleManifest> use)
    {
        var op = new ManifestLoadOperation();
        WebRequest request = WebRequest.Get(address).Send();
        request.Completed += _ =>
        {
            if (request.Error is not null)
            {
                log.Write(LogLevel.Error, $"Bundle manifest cannot be read from '{address}': {request.Error}");
                op.Finish(null);
                return;
            }
            byte[] bytes = request.Data;
            BackgroundWork.Start(() =>
            {
                BundleManifest? manifest = null;
                string? error = null;
                // The parse error is kept as text because an exception escaping here would skip
                // the post below, and the operation would never finish.
                try
                {
                    manifest = BundleManifest.Parse(bytes);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    error = $"Bundle manifest from '{address}' cannot be used: {ex.Message}";
                }
                world.MainThread.Post(() =>
                {
                    if (error is not null)
                        log.Write(LogLevel.Error, error);
                    // Hand-over comes before finishing, so code reacting to completion already
                    // finds the manifest in the loader; on failure the loader's previous value
                    // stays.
                    if (manifest is not null)
                        use(manifest);
                    op.Finish(manifest);
                });
                return Task.CompletedTask;
            });
        };
        return op;
    }
}
