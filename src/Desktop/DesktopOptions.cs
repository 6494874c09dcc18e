using System.Globalization;

namespace Velk.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public string DataDir { get; private set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Morvel");
    public string? Server { get; private set; }
    public string Platform { get; private set; } = "Android";
    public bool Editor { get; private set; }
    public bool ShowHelp { get; private set; }

    public const string Usage = """
        Morvel - the game shell on the desktop.

        Usage: Morvel [options]

          --headless          run the same real-time loop without a window
          --frames N          quit after N frames (0: run until quit)
          --data-dir DIR      folder for the persistent data, cache, settings and log
          --server URL        use an existing version service instead of the built-in one
          --platform NAME     play as Android (default), iOS, Windows, OSX or WebGL
          --editor            development mode: local builds from ../Product/
          --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--editor": o.Editor = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--frames": o.Frames = ParseInt(a, Next(args, ref i, a)); break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Next(args, ref i, a)); break;
                case "--server": o.Server = Next(args, ref i, a); break;
                case "--platform": o.Platform = ParsePlatform(Next(args, ref i, a)); break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        return o;
    }

    private static string Next(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"Option '{option}' needs a value.");
        return args[++i];
    }

    private static readonly string[] Platforms = ["Android", "iOS", "Windows", "OSX", "WebGL", "Linux"];

    private static string ParsePlatform(string value) =>
        Platforms.FirstOrDefault(p => string.Equals(p, value, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException($"Unknown platform '{value}'; use one of {string.Join(", ", Platforms)}.");

    private static int ParseInt(string option, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"Option '{option}' needs a whole number, not '{value}'.");
        return n;
    }
}
