/*
 * Turns the command line into a process run: rejected arguments print to standard error and exit
 * with 2, help exits with 0, otherwise DesktopHost.Run supplies the exit code.
 */
using Velk.Engine;

namespace Velk.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return new DesktopHost(options).Run();
    }
}
