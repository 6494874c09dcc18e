using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Mono.Cecil;
#if !VELK_PLAYER
using Velk.DevServer;
#endif

namespace Velk.Desktop;

/// <summary>
/// What the start would otherwise do for the first time on the main thread, or on the critical
/// path of a background step, done on a background thread while the host sets up and the first
/// frames run. The first read of a JSON type, the first signature check (the crypto library
/// loads) and the first assembly read and write of the hot-fix load each cost tens of
/// milliseconds; so does the built-in server's first answer. Nothing here changes what the start
/// does or reads: a warm-up that fails only leaves its piece cold.
/// </summary>
public static class StartWarmup
{
    /// <summary>
    /// Warms the readers the start uses, on a background thread; returns at once. What the hot-fix
    /// load needs waits for <paramref name="server"/> to have started (when given): the runtime
    /// loads types and assemblies one thread at a time, and the server is needed first.
    /// </summary>
    /// <param name="warmRewrite">
    /// Whether the game assembly will be rewritten at load (the development run's local build):
    /// the published one comes rewritten, and the shell does not read it with Cecil at all.
    /// </param>
    public static Task Begin(Task? server, bool warmRewrite) => Task.Run(async () =>
    {
        Quietly(static () => JsonSerializer.Deserialize("[]", UpdateJsonContext.Default.ListVerLangConfig));
        Quietly(static () => VersionReply.ReadRecord("{}"));
#if !VELK_PLAYER
        string records = Path.Combine(EmbeddedContent.RemoteFolder, VersionRecords.FileName);
        if (File.Exists(records))
            Quietly(() => VersionRecords.Load(records));
#endif
        if (server is not null)
            await Task.WhenAny(server).ConfigureAwait(false);
        string key = Path.Combine(AppContext.BaseDirectory, HotFixSignature.PublicKeyFileName);
        if (File.Exists(key))
            Quietly(() => HotFixSignature.Verify([0], new byte[64], File.ReadAllText(key)));
        if (warmRewrite)
            Quietly(ReadAndWriteAnAssembly);
    });

#if !VELK_PLAYER
    /// <summary>
    /// Asks the built-in server, once it is up, for a version reply and the resource list, as the
    /// shell will; returns at once.
    /// </summary>
    /// <param name="server">The built-in server starting in the background.</param>
    /// <param name="versionQuery">The version request's path and query ("Version?v=...").</param>
    /// <param name="listPath">The platform's resource list under the server's root ("Android/ABFiles.txt").</param>
    public static Task AskServer(Task<DevResourceServer> server, string versionQuery, string listPath) => Task.Run(async () =>
    {
        try
        {
            DevResourceServer started = await server.ConfigureAwait(false);
            using var client = new HttpClient { BaseAddress = started.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            await client.GetByteArrayAsync(versionQuery).ConfigureAwait(false);
            await client.GetByteArrayAsync(listPath).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            // A server that did not start says so in the log; one that cannot answer shows it to the shell.
        }
    });
#endif

    /// <summary>The version request's path and query, as the shell writes it after the server's address.</summary>
    public static string VersionQuery(string appVersion, string platformName, int platformType) =>
        string.Format(CultureInfo.InvariantCulture, "Version?v={0}&pf={1}&pftype={2}", appVersion, platformName, platformType);

    /// <summary>
    /// The hot-fix load's reading, walking and writing of an assembly, on the executable's own. A
    /// published executable is precompiled, which Cecil reads but refuses to write: the copy in
    /// memory is written as the plain IL assembly it also is, as the game's assembly will be.
    /// </summary>
    private static void ReadAndWriteAnAssembly()
    {
        byte[] bytes = File.ReadAllBytes(typeof(StartWarmup).Assembly.Location);
        using ModuleDefinition module = ModuleDefinition.ReadModule(new MemoryStream(bytes, writable: false), new ReaderParameters(ReadingMode.Deferred) { InMemory = true });
        foreach (TypeDefinition type in module.GetTypes())
        {
            foreach (MethodDefinition method in type.Methods)
            {
                if (method.HasBody)
                    _ = method.Body.Instructions.Count;
            }
        }
        module.Attributes = (module.Attributes | ModuleAttributes.ILOnly) & ~ModuleAttributes.ILLibrary;
        module.Write(new MemoryStream());
    }

    private static void Quietly(Action warm)
    {
        try
        {
            warm();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or IOException
            or UnauthorizedAccessException or CryptographicException or ArgumentException or BadImageFormatException)
        {
            // The real step reports what is wrong with the real input.
        }
    }
}
