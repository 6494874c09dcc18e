using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

/// <summary>
/// A headless engine with the manager object, stored settings in a temporary folder and the
/// engine log recorded; puts the shell's process-wide state back when disposed.
/// </summary>
public sealed class HotFixHost : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("velk-hotfix-").FullName;
    private readonly List<LogEntry> lines = new();

    public HotFixHost()
    {
        ShellTestState.Reset();
        EngineLog.ConsoleEnabled = false;
        StoredSettings.Load(System.IO.Path.Combine(folder, "settings.json"));
        EngineLog.Logged += lines.Add;
        Mgr = ILRMgr.Create();
    }

    public ILRMgr Mgr { get; }

    public HeadlessHost Engine => host;

    public string Folder => folder;

    public IReadOnlyList<LogEntry> Lines => lines;

    public IEnumerable<LogEntry> Errors => lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>The game's static property <paramref name="name"/> of type <paramref name="typeName"/>.</summary>
    public object? GameValue(string typeName, string name) =>
        Mgr.appdomain!.GetType(typeName)!.GetProperty(name)!.GetValue(null);

    public void Dispose()
    {
        EngineLog.Logged -= lines.Add;
        EngineLog.ConsoleEnabled = true;
        Mgr.appdomain?.Dispose();
        host.Dispose();
        StoredSettings.Load(null);
        ShellTestState.Reset();
        Directory.Delete(folder, recursive: true);
    }
}
