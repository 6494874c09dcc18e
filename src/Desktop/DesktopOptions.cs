/*
 * Turns the command line into one checked options object, so a bad argument stops the program with
 * a readable message before the run starts. Parse walks the arguments once from left to right; an
 * option with a value takes it through Next, which moves the shared index, and a helper turns the
 * text into a usable value or throws ArgumentException. Rules that span several options wait until
 * the loop is over, because options may come in any order. The setters are private, so callers get
 * their values only from a Parse that succeeded.
 */
using System.Globalization;

namespace Velk.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// 0 means no limit, which is why CheckScreenshots compares frame numbers with it only when it
    /// is above 0.
    /// </summary>
    public int Frames { get; private set; }
    public string DataDir { get; private set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Morvel");
    /// <summary>
    /// Null when the option was not given; otherwise an absolute http or https address that ends in
    /// a slash.
    /// </summary>
    public string? Server { get; private set; }
    public int Cutout { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>
    /// The default does not pass through ParsePlatform: a player build starts with the platform it
    /// ships, and Android applies only when there is none.
    /// </summary>
    public string Platform { get; private set; } = PlayerRelease.ContentPlatform ?? "Android";
    public bool Editor { get; private set; }
    public bool Debug { get; private set; }
    /// <summary>
    /// The default comes from ILRMgr, while the number in the Usage text is typed by hand, so a
    /// change there has to be repeated in the text.
    /// </summary>
    public int DebugPort { get; private set; } = ILRMgr.DebugServicePort;
    public string SdkMode { get; private set; } = "normal";
    /// <summary>
    /// Kept in command-line order, not sorted by frame; after Parse no two entries share a frame.
    /// </summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots => screenshots;
    public bool ShowHelp { get; private set; }
    public bool QuitAfterStart { get; private set; }
    public bool PacedLoading { get; private set; }
    public bool NoOfflinePlay { get; private set; }
    public string? InputScript { get; private set; }

    /// <summary>The steps of <see cref="InputScript"/>, read and checked with the options.</summary>
    public InputScript? InputScriptSteps { get; private set; }

    private readonly List<ScreenshotRequest> screenshots = new();

    /// <summary>
    /// Plain text that nothing ties to the switch in Parse: an option added, renamed or given
    /// another default must be changed in both places.
    /// </summary>
    public const string Usage = """
        Morvel - the game shell on the desktop.

        Usage: Morvel [options]

          --headless          run the same real-time loop at the same frame rate, without a window
          --frames N          quit after N frames (0: run until the window closes or Ctrl+C)
          --quit-after-start  quit at the end of the frame in which the game's Start ran
          --paced-loading     frames at the regular rate while loading too (by default a
                              finished download or read starts the next frame at once)
          --no-offline-play   without the servers, offer only retry (by default a complete
                              install can be played offline from the request dialog)
          --data-dir DIR      folder for the persistent data, cache, settings and log
          --server URL        use an existing version service instead of the built-in one
          --cutout PX         simulate a display cut-out of PX pixels at the top (a dark notch)
          --size WxH          window size in pixels (default 540x960; shrunk to fit the screen)
          --platform NAME     play as Android (default), iOS, Windows, OSX or WebGL
          --editor            development mode as in the engine's editor: the game assembly is
                              the local build in ../Product/ILR/ (unsigned); the build lays out
                              one beside the executable's folder
          --debug             debug mode: the game's symbols, the debug service on 127.0.0.1,
                              every log line, and the F1 log viewer
          --debug-port N      the debug service's port (default 56000, 0: a free one); implies --debug
          --screenshot P@N    save the window's pixels as PNG file P at the end of frame N
                              (repeatable; needs the window)
          --input-script F    play the steps of file F as mouse input (see InputScript.cs:
                              wait, wait-log, click, hunt, frames, screenshot, log, text,
                              measure, quit); a step that does not come true ends the run
                              with exit code 3
          --sdk MODE          the SDK stand-in: normal, no-videos (none loads),
                              no-answer (results never come) or late (results 5 s late)
          --help              show this text

        Keys: F1 shows the recent log over the game in debug mode (--debug); 1-4 filter
        by level, F1 again hides it.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Names are matched exactly and case-sensitively, and a value must be a separate
            // argument, so "--frames=10" ends in the default case. A repeated option overwrites
            // its earlier value, except --screenshot, which adds to the list.
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--editor": o.Editor = true; break;
                case "--debug": o.Debug = true; break;
                case "--quit-after-start": o.QuitAfterStart = true; break;
                case "--paced-loading": o.PacedLoading = true; break;
                case "--no-offline-play": o.NoOfflinePlay = true; break;
                // Parsing goes on after this, so a bad argument elsewhere on the line still throws
                // instead of showing the help.
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--frames": o.Frames = ParseInt(a, Next(args, ref i, a)); break;
                case "--data-dir": o.DataDir = ParsePath(a, Next(args, ref i, a)); break;
                case "--input-script":
                    o.InputScript = ParseInputScript(a, Next(args, ref i, a));
                    // Reading the script here reports a wrong step at parse time rather than in
                    // the middle of a run.
                    o.InputScriptSteps = ReadInputScript(a, o.InputScript);
                    break;
                case "--server": o.Server = ParseUrl(a, Next(args, ref i, a)); break;
                case "--cutout": o.Cutout = ParseInt(a, Next(args, ref i, a)); break;
                case "--platform": o.Platform = ParsePlatform(Next(args, ref i, a)); break;
                case "--size": (o.Width, o.Height) = ParseSize(Next(args, ref i, a)); break;
                case "--sdk": o.SdkMode = ParseSdkMode(Next(args, ref i, a)); break;
                case "--screenshot": o.screenshots.Add(ParseScreenshot(Next(args, ref i, a))); break;
                case "--debug-port":
                    o.DebugPort = ParsePort(a, Next(args, ref i, a));
                    // Asking for a port turns debug mode on, also for port 0, so --debug need not
                    // be given as well.
                    o.Debug = true;
                    break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        // Checked after the loop because --size may follow --cutout. With the default height of
        // 960, a cutout of 959 passes and 960 is refused.
        if (o.Cutout >= o.Height)
            throw new ArgumentException("--cutout expects a height lower than the window's.");
        o.CheckScreenshots();
        return o;
    }

    /// <summary>Screenshots that could never be written are refused before the run, with the reason.</summary>
    private void CheckScreenshots()
    {
        // This must come before the headless check, or every headless run would be refused, even
        // one without screenshots.
        if (screenshots.Count == 0)
            return;
        if (Headless)
            throw new ArgumentException("--screenshot needs the window: a headless run draws no pixels (leave out --headless, or run under xvfb-run).");
        var frames = new HashSet<int>();
        foreach (ScreenshotRequest shot in screenshots)
        {
            // The last frame itself is allowed: with --frames 100, a shot at 100 passes and one at
            // 101 is refused.
            if (Frames > 0 && shot.Frame > Frames)
                throw new ArgumentException($"--screenshot {Path.GetFileName(shot.Path)}@{shot.Frame} comes after the last frame (--frames {Frames}): it would never be taken.");
            // The path is already absolute, so null here means it is a root folder, which has no
            // parent to look for.
            string? folder = Path.GetDirectoryName(shot.Path);
            if (folder is not null && !Directory.Exists(folder))
                throw new ArgumentException($"--screenshot {shot.Path}: the folder {folder} does not exist.");
            // Add returns false when the frame is already in the set, which finds the second of
            // two shots.
            if (!frames.Add(shot.Frame))
                throw new ArgumentException($"--screenshot: two screenshots at frame {shot.Frame}; give each its own frame.");
        }
    }

    /// <summary>The platforms the shell has a name for, and the built-in server publishes.</summary>
    public static readonly IReadOnlyList<string> Platforms = ["Android", "iOS", "Windows", "OSX", "WebGL"];

    private static string Next(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"Option '{option}' needs a value.");
        // Moves the caller's index onto the value, so the loop's own i++ then lands on the next
        // option: for "--frames 10 --debug", i goes from 0 to 1 here and then to 2.
        return args[++i];
    }

    private static string ParsePlatform(string value)
    {
        // Ignores case but yields the spelling from the list, so "ios" becomes "iOS" and later
        // exact comparisons, such as the one with the shipped platform, work.
        string? known = Platforms.FirstOrDefault(p => string.Equals(p, value, StringComparison.OrdinalIgnoreCase));
        // A player build ships one platform's packaged copy; any other would start from nothing.
        if (known is not null && PlayerRelease.ContentPlatform is { } shipped && known != shipped)
            throw new ArgumentException($"--platform {value}: this player build ships the {shipped} content only; leave the option out or use {shipped}.");
        if (known is not null)
            return known;
        // The shell names no other platform: its version request would go out without one.
        string why = string.Equals(value, "Linux", StringComparison.OrdinalIgnoreCase)
            ? "the shell has no platform name for Linux players (the desktop plays the Android build by default)"
            : "unknown platform";
        throw new ArgumentException($"--platform {value}: {why}; use one of {string.Join(", ", Platforms)}.");
    }

    private static string ParsePath(string option, string value)
    {
        try
        {
            // Resolves against the working folder at this moment. EditorProduct.Use can change
            // that folder later, and a relative path kept as typed would then point elsewhere.
            return Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} '{value}' is not a usable path: {ex.Message}");
        }
    }

    private static string ParseInputScript(string option, string value)
    {
        string path = ParsePath(option, value);
        // File.Exists is also false for a folder, so the second lookup only chooses the clearer
        // message.
        if (!File.Exists(path))
            throw new ArgumentException(Directory.Exists(path)
                ? $"{option} '{value}' is a folder; it expects a file of steps."
                : $"{option} '{value}': no such file; it expects a file of steps.");
        return path;
    }

    private static InputScript ReadInputScript(string option, string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The earlier existence check does not rule this out: the file can be locked,
            // unreadable or gone by now. Rethrowing as ArgumentException keeps to the one
            // exception type Parse promises.
            throw new ArgumentException($"{option} '{path}' cannot be read: {ex.Message}");
        }
        try
        {
            // The full name is needed because the plain name InputScript means the string property
            // inside this class.
            return Velk.Desktop.InputScript.Parse(text, path);
        }
        catch (ArgumentException ex)
        {
            // The parser's message already names the file and line, so only the option is put in
            // front.
            throw new ArgumentException($"{option}: {ex.Message}");
        }
    }

    private static int ParsePort(string option, string value)
    {
        int port = ParseInt(option, value);
        // Only the upper bound needs a test, as ParseInt never returns a negative number.
        if (port > 65535)
            throw new ArgumentException($"{option} must be a port from 0 to 65535, not {port}.");
        return port;
    }

    private static string ParseSdkMode(string value) =>
        value is "normal" or "no-videos" or "no-answer" or "late"
            ? value
            : throw new ArgumentException($"--sdk expects normal, no-videos, no-answer or late, not '{value}'.");

    private static string ParseUrl(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{option} '{value}' is not an http or https address; it expects one like http://127.0.0.1:5080/.");
        // Adds the slash only when it is missing, so code that appends a relative path gets one
        // form to rely on.
        return value.EndsWith('/') ? value : value + "/";
    }

    private static (int, int) ParseSize(string value)
    {
        // Exactly two parts are required: "540X960" gives 540 and 960, while "540" gives one part
        // and "1x2x3" three. An empty part, as in "x960", passes here and fails in ParseInt.
        string[] parts = value.Split('x', 'X');
        if (parts.Length != 2)
            throw new ArgumentException($"--size expects WxH, like 540x960, not '{value}'.");
        int w = ParseInt("--size", parts[0]), h = ParseInt("--size", parts[1]);
        if (w < 64 || h < 64)
            throw new ArgumentException("--size expects at least 64x64.");
        return (w, h);
    }

    private static ScreenshotRequest ParseScreenshot(string value)
    {
        int at = value.LastIndexOf('@');
        if (at <= 0 || at == value.Length - 1)
            throw new ArgumentException($"--screenshot expects PATH@FRAME, like shot.png@120, not '{value}'.");
        int frame = ParseInt("--screenshot", value[(at + 1)..]);
        if (frame < 1)
            throw new ArgumentException("--screenshot expects a frame from 1 on.");
        return new ScreenshotRequest(ParsePath("--screenshot", value[..at]), frame);
    }

    private static int ParseInt(string option, string value)
    {
        // NumberStyles.None accepts digits only, so signs, spaces, separators and an empty value
        // fail, as does a number above int.MaxValue. The result is therefore 0 or more, which the
        // callers' range checks build on.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"Option '{option}' needs a whole number, not '{value}'.");
        return n;
    }
}
