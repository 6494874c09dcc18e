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
          tables   build the configuration database ("Config") from content/tables
          serve    run the version service and resource server on 127.0.0.1

        Run velk-res <command> --help for a command's options.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string[] rest = args[1..];
        switch (args[0])
        {
            case "tables":
                return TablesCommand.Run(rest, AnsiConsole.Console);
            case "serve":
                return ServeCommand.Run(rest, AnsiConsole.Console);
        }
        Console.Error.WriteLine($"Unknown command '{args[0]}'. Try --help.");
        return 2;
    }
}
