/*
 * Picks a command from the first argument and passes the remaining ones to that command's Run
 * method. The value Run returns becomes the exit code of the process. Options are not parsed here,
 * so a new command needs a case in the switch and its own option handling.
 */
using Spectre.Console;
using Velk.Tools.Serve;
using Velk.Tools.Tables;

namespace Velk.Tools;

public static class Program
{
    private const string Usage = """
        velk-res - content tools for the Morvel shell.

        Usage: velk-res <command> [options]

        Commands:
          build    write the bundles and their manifest from the content folder
          tables   build the configuration database ("Config") from content/tables
          sign     sign the built game assembly
          serve    run the version service and resource server on 127.0.0.1
          publish  the packaged and the remote copy: bundles, signed game assembly, "Config",
                   resource lists and version records (what a plain dotnet build runs)

        Run velk-res <command> --help for a command's options.
        """;

    public static int Main(string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array. Asking for
        // help exits with 0, giving no command with 2.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string[] rest = args[1..];
        // Names match case-sensitively; anything unmatched falls out of the switch to the error
        // below.
        switch (args[0])
        {
            case "build":
                return Build.BuildCommand.Run(rest);
            case "tables":
                return TablesCommand.Run(rest, AnsiConsole.Console);
            case "sign":
                return Sign.SignCommand.Run(rest);
            case "serve":
                return ServeCommand.Run(rest, AnsiConsole.Console);
            case "publish":
                return Publish.PublishCommand.Run(rest, AnsiConsole.Console);
        }
        Console.Error.WriteLine($"Unknown command '{args[0]}'. Try --help.");
        return 2;
    }
}
