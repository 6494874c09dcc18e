using Spectre.Console;

namespace Velk.Tools;

/// <summary>
/// The console the commands write to. Into a pipe or a file Spectre.Console assumes 80 columns
/// and wraps tables and help text in the middle of names; there the width is wide enough for a
/// whole line and no colours or cursor moves are written.
/// </summary>
public static class PlainPipeConsole
{
    public const int PipeWidth = 240;

    public static IAnsiConsole Create() => Create(Console.Out, Console.IsOutputRedirected);

    public static IAnsiConsole Create(TextWriter output, bool redirected)
    {
        if (!redirected)
            return AnsiConsole.Console;
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        console.Profile.Width = PipeWidth;
        return console;
    }
}
