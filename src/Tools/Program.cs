/*
 * Routes the first command-line argument to one command class and returns that command's number as
 * the process exit code. Each command parses its own options from the arguments after its name, so
 * nothing here knows them. Help text goes to standard output, while an unknown command is reported
 * on standard error with code 2.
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
          player   the build players install: one archive per system with the executable, its
                   runtime and one platform's packaged copy, no built-in server

        Run velk-res <command> --help for a command's options.
        """;

    public static int Main(string[] args)
    {
        // Created before dispatch so that output sent to a pipe or file is plain for the commands
        // handed this console; sign is called without it.
        IAnsiConsole console = PlainPipeConsole.Create();
        // The length test comes first because args[0] would throw on an empty array.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            // Both cases print the same text, but a call without a command counts as a usage error
            // for scripts.
            return args.Length == 0 ? 2 : 0;
        }
        // Dropping the command name lets each command read its options from index 0; a lone
        // command gets an empty array.
        string[] rest = args[1..];
        switch (args[0])
        {
            case "build":
                return Build.BuildCommand.Run(rest, console);
            case "tables":
                return TablesCommand.Run(rest, console);
            case "sign":
                return Sign.SignCommand.Run(rest);
            case "serve":
                return ServeCommand.Run(rest, console);
            case "publish":
                return Publish.PublishCommand.Run(rest, console);
        }
        if (args[0] == "player")
            return Player.PlayerCommand.Run(rest, console);
        Console.Error.WriteLine($"velk-res: unknown command '{args[0]}'; it expects one of build, tables, sign, serve, publish, player (velk-res --help).");
        return 2;
    }
}
