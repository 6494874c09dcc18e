namespace Velk.Engine;

/// <summary>
/// Writes log lines that outside input can repeat without end (a flood of bad SDK messages)
/// with a count instead of once each: the first of a text is written as it is, and then one
/// line when it has come 10, 100, 1000 ... times. Keeps the counts of the last few hundred
/// texts. Safe from any thread.
/// </summary>
public sealed class RepeatedLines
{
    /// <summary>How many different texts are counted at once; past that the counts start over.</summary>
    public const int Remembered = 256;

    private readonly object gate = new();
    private readonly Dictionary<(LogLevel, string), long> counts = new();

    /// <summary>The counts of the current world's message path and SDK bridge (<see cref="World.RepeatedMessages"/>).</summary>
    public static RepeatedLines Messages => World.Running.RepeatedMessages;

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message) => Write(level, message, message);

    /// <summary>
    /// Counts by <paramref name="key"/>: the first time writes <paramref name="message"/>, the
    /// counted lines the key (an exception's stack trace changes from call to call, its type,
    /// text and origin do not).
    /// </summary>
    public void Write(LogLevel level, string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(message);
        long count;
        lock (gate)
        {
            if (!counts.TryGetValue((level, key), out count) && counts.Count >= Remembered)
                counts.Clear();
            count++;
            counts[(level, key)] = count;
        }
        if (count == 1)
            EngineLog.Write(level, message);
        else if (IsPowerOfTen(count))
            EngineLog.Write(level, key + " (" + count + " times)");
    }

    /// <summary>An exception, counted by its type, text and the method it came from.</summary>
    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, exception.GetType().FullName + ": " + exception.Message + " (in " + exception.TargetSite + ")", exception.ToString());
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0)
            n /= 10;
        return n == 1;
    }
}
