/*
 * Runs a throwaway nginx for one test. Start takes a free port, writes a configuration into the
 * host's own DataFolder, launches the binary and returns only after a TCP connect to the port
 * succeeds. A failed attempt is disposed, and only an address clash in its error log leads to
 * another attempt. Tests then send requests to BaseAddress and read the access log through
 * Requests. Dispose ends the process before it disposes the folder, because nginx keeps its logs
 * there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// A private nginx on 127.0.0.1 serving one folder with the repository's deploy/nginx rules,
/// in the foreground as one process, so disposing it stops it. Its files (configuration,
/// logs, temporary folders) live in a folder of its own.
/// </summary>
internal sealed class NginxHost : IDisposable
{
    private const int PortAttempts = 5;
    /// <summary>
    /// Each check waits up to 10 ms for an early exit, so 500 of them give nginx about five
    /// seconds, plus the time the connects take.
    /// </summary>
    private const int ReadyChecks = 500;

    /// <summary>
    /// Made per instance, so each attempt in Start begins with empty logs and cannot mistake an
    /// earlier attempt's errors for its own.
    /// </summary>
    private readonly DataFolder folder = new();
    private readonly Process process;

    private NginxHost(Process process, int port)
    {
        this.process = process;
        BaseAddress = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    public Uri BaseAddress { get; }

    public string AccessLog => Path.Combine(folder.Root, "access.log");

    /// <exception cref="InvalidOperationException">nginx is not installed, or does not come up.</exception>
    public static NginxHost Start(string root)
    {
        string binary = Binary() ?? throw new InvalidOperationException("nginx is not installed; .ci/install installs it (apt package nginx).");
        string rules = RepositoryPaths.Of("deploy", "nginx", "morvel.conf");
        string errors = string.Empty;
        for (int attempt = 0; attempt < PortAttempts; attempt++)
        {
            // Another engineer's run may take the port between this probe and nginx's bind; then try another.
            int port = FreePort();
            // The host comes before the launch because the configuration and the arguments need
            // its folder; the still empty Process gets its StartInfo below.
            var host = new NginxHost(new Process(), port);
            string config = host.WriteConfig(port, Path.GetFullPath(root), rules);
            var info = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // "-e" names the error log on the command line, so errors met while the configuration
            // is being read also reach the file that ErrorLog reads.
            foreach (string arg in new[] { "-p", host.folder.Root + "/", "-c", config, "-e", Path.Combine(host.folder.Root, "error.log") })
                info.ArgumentList.Add(arg);
            host.process.StartInfo = info;
            host.process.Start();
            if (host.WaitUntilListening(port))
                return host;
            // Read before Dispose, which also disposes the folder the log lies in.
            errors = host.ErrorLog();
            host.Dispose();
            // A new port only cures a taken one; any other error would come back on the next
            // attempt, so the loop ends and the log goes into the exception.
            if (!errors.Contains("Address already in use", StringComparison.Ordinal))
                break;
        }
        throw new InvalidOperationException("nginx did not start:\n" + errors);
    }

    public string ErrorLog() => File.Exists(Path.Combine(folder.Root, "error.log")) ? File.ReadAllText(Path.Combine(folder.Root, "error.log")) : string.Empty;

    /// <summary>
    /// One entry per request in the order nginx logged them, or an empty list while no log file
    /// exists.
    /// </summary>
    public IReadOnlyList<string> Requests() => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];

    public void Dispose()
    {
        try
        {
            // HasExited throws InvalidOperationException when no process was started on this
            // object, which the catch below absorbs so that both disposals still run.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        process.Dispose();
        folder.Dispose();
    }

    private string WriteConfig(int port, string root, string rules)
    {
        // Quotes let a path with spaces or semicolons stay one nginx argument.
        string Quote(string path) => "\"" + path.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
        // nginx creates the five folders named below itself, but not their common parent.
        string temp = Path.Combine(folder.Root, "temp");
        Directory.CreateDirectory(temp);
        string config = Path.Combine(folder.Root, "nginx.conf");
        // With "$$" only double braces are filled in, so single braces stay nginx blocks. "daemon
        // off" and "master_process off" keep nginx in the very process that this class watches and
        // kills.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Quote(Path.Combine(folder.Root, "nginx.pid"))}};
            error_log {{Quote(Path.Combine(folder.Root, "error.log"))}} warn;
            events { worker_connections 64; }
            http {
                access_log {{Quote(AccessLog)}};
                client_body_temp_path {{Quote(Path.Combine(temp, "body"))}};
                proxy_temp_path {{Quote(Path.Combine(temp, "proxy"))}};
                fastcgi_temp_path {{Quote(Path.Combine(temp, "fastcgi"))}};
                uwsgi_temp_path {{Quote(Path.Combine(temp, "uwsgi"))}};
                scgi_temp_path {{Quote(Path.Combine(temp, "scgi"))}};
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    root {{Quote(root)}};
                    include {{Quote(rules)}};
                }
            }
            """);
        return config;
    }

    /// <summary>True once the port accepts; false when nginx ended first or never came up within the checks.</summary>
    private bool WaitUntilListening(int port)
    {
        for (int check = 0; check < ReadyChecks; check++)
        {
            // Serves both as the pause between checks and as the test for an nginx that has
            // already ended, for example over a bad configuration.
            if (process.WaitForExit(10))
                return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
            }
        }
        return false;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The probe must stop before nginx can bind
        // it, so the number is a suggestion and not a reservation.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static string? Binary()
    {
        // The usual install folders come first, since an ordinary user's PATH often lacks the sbin
        // ones; null means that neither they nor PATH hold an nginx.
        foreach (string candidate in new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" })
        {
            if (File.Exists(candidate))
                return candidate;
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);
    }
}
