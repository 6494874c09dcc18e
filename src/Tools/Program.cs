namespace Velk.Tools;

public static class Program
{
    private const string Usage = """
        velk-res - content tools for the Morvel shell.

        Usage: velk-res <command> [options]

        Commands:
          build    write the bundles and their manifest from the content folder

        Commands are added as the content pipeline grows; run with --help to see them.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "build")
            return Build.BuildCommand.Run(args[1..]);
        Console.Error.WriteLine($"Unknown command '{args[0]}'. Try --help.");
        return 2;
    }
}
