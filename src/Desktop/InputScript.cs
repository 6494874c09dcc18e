using System.Globalization;

namespace Velk.Desktop;

/// <summary>
/// The steps of an input script (<c>--input-script FILE</c>): one command a line, "#" starts a
/// comment. Paths name UI objects below the canvas "UICanvas" ("UIRoot/UIWindow/MainMenu/Play").
///
/// <code>
/// wait PATH              until the object is there and active
/// wait-log TEXT          until a log line written from this step on contains TEXT
/// click PATH             wait for the object, then press and release the mouse over its middle
/// hunt CONTAINER PATH [SECONDS]
///                        click the first active child of CONTAINER, again and again, until PATH is
///                        active; with SECONDS, one click every SECONDS of game time (a tap rate: a
///                        click that a slow frame made late does not delay the next)
/// frames N               let N frames pass
/// screenshot FILE        save the window's pixels (headless: written to the log only)
/// log TEXT               write TEXT to the log
/// text PATH              wait for the object, then write the text it shows (as drawn in the last
///                        frame, so a screenshot step just before it pairs with it) to the log
/// measure LABEL          write one line: the frames since the last measure (the longest and its
///                        number, how many over two budgets), the managed heap after a full
///                        collection, the working set, the loaded bundles, the GPU textures, the
///                        scene objects and the pooled copies waiting in the object pools
/// quit                   end the run
/// </code>
/// Every waiting step gives up after <see cref="StepFrameLimit"/> frames: the run then ends with an error.
/// </summary>
public sealed record InputScript(IReadOnlyList<InputScript.Step> Steps)
{
    public const int StepFrameLimit = 3600;

    public static readonly IReadOnlyList<string> Commands = ["wait", "wait-log", "click", "hunt", "frames", "screenshot", "log", "text", "measure", "quit"];

    public sealed record Step(int Line, string Command, string Argument, string Second, double Every = 0);

    /// <exception cref="ArgumentException">A line is not a known command with its arguments; the message names the line.</exception>
    public static InputScript Parse(string text, string source)
    {
        var steps = new List<Step>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash == 0)
                continue;
            if (line.Length == 0)
                continue;
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string command = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            string first = rest, second = "";
            double every = 0;
            if (command == "hunt")
            {
                int split = rest.IndexOf(' ', StringComparison.Ordinal);
                if (split < 0)
                    throw new ArgumentException($"{source}:{i + 1}: hunt needs a container and a path.");
                (first, second) = (rest[..split], rest[(split + 1)..].Trim());
                int last = second.LastIndexOf(' ');
                if (last > 0)
                {
                    if (!double.TryParse(second[(last + 1)..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out every) || every <= 0)
                        throw new ArgumentException($"{source}:{i + 1}: hunt's tap interval must be a number of seconds above 0.");
                    second = second[..last].TrimEnd();
                }
            }
            if (!Commands.Contains(command))
                throw new ArgumentException($"{source}:{i + 1}: unknown command '{command}'; use {string.Join(", ", Commands)}.");
            if (command != "quit" && rest.Length == 0)
                throw new ArgumentException($"{source}:{i + 1}: '{command}' needs an argument.");
            if (command == "frames" && (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1))
                throw new ArgumentException($"{source}:{i + 1}: frames needs a whole number from 1.");
            steps.Add(new Step(i + 1, command, first, second, every));
        }
        return new InputScript(steps);
    }
}
