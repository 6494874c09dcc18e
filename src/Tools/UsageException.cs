namespace Velk.Tools;

/// <summary>Bad input on the command line: one line naming the option and what it expects; exit code 2.</summary>
public sealed class UsageException : Exception
{
    public const int ExitCode = 2;

    public UsageException(string message)
        : base(message)
    {
    }

    /// <summary>Writes the one line to standard error and gives the exit code.</summary>
    public int Report(string command)
    {
        Console.Error.WriteLine($"velk-res {command}: {Message}");
        return ExitCode;
    }
}
