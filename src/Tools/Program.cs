namespace Velk.Tools;

public static class Program
{
    private const string Usage = """
        velk-res - content tools for the Morvel shell.

        Usage: velk-res <command> [options]

        Commands:
          sign    sign the built game assembly (velk-res sign --help)
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "sign")
            return Sign.SignCommand.Run(args[1..]);
        Console.Error.WriteLine($"Unknown command '{args[0]}'. Try --help.");
        return 2;
    }
}
