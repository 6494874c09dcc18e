/*
 * Turns command-line text into typed values for callers that walk an argument array. A caller
 * first takes the raw text with Next, which moves its index, then hands that text with the
 * option's name to one of the converters. Numbers are read with the invariant culture, so the
 * machine's locale doesn't change what is accepted. The class keeps no state.
 */
using System.Globalization;

namespace Velk.Tools;

/// <summary>Reads option values, refusing bad input with a <see cref="UsageException"/> that names the option and what it expects.</summary>
public static class OptionValues
{
    /// <summary>The value after the option at <paramref name="i"/>; another option in its place counts as missing.</summary>
    public static string Next(string[] args, ref int i, string expects)
    {
        string option = args[i];
        // A lone "--" passes as a value, as does single-dash text such as "-5"; only longer "--"
        // words count as options.
        if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            throw new UsageException($"{option} needs a value: {expects}.");
        // Leaves i on the value, so the caller's own increment steps past it: with "--port 80" and
        // i at 0, it returns "80" and i becomes 1.
        return args[++i];
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the caller has to write the throw.
    /// </summary>
    public static UsageException Unknown(string option, string command) =>
        new($"unknown option '{option}'; velk-res {command} --help lists the options.");

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign or space already fails to parse and only the
    /// upper bound needs testing.
    /// </summary>
    public static int Port(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
            ? port
            : throw new UsageException($"{option} expects a port from 0 to 65535, not '{value}'.");

    /// <summary>
    /// Digits beyond int.MaxValue fail to parse and get the same message as bad text.
    /// </summary>
    public static int Count(string option, string value, string what) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"{option} expects {what} (a whole number, 0 or more), not '{value}'.");

    /// <summary>
    /// "1.5" passes, while "-1" and "1e3" don't parse; IsFinite turns away "NaN" and infinity.
    /// </summary>
    public static double Amount(string option, string value, string what) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n) && double.IsFinite(n)
            ? n
            : throw new UsageException($"{option} expects {what} (a number, 0 or more), not '{value}'.");

    public static Uri WebAddress(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new UsageException($"{option} expects an http or https address, not '{value}'.");

    /// <summary>A folder that must exist.</summary>
    public static string ExistingFolder(string option, string value) =>
        Directory.Exists(value)
            ? value
            : throw new UsageException(File.Exists(value) ? $"{option} '{value}' is a file; it expects a folder." : $"{option} '{value}': no such folder.");

    /// <summary>A folder to write into: refused when it is a file, or cannot be made.</summary>
    public static string OutputFolder(string option, string value)
    {
        if (File.Exists(value))
            throw new UsageException($"{option} '{value}' is a file; it expects a folder to write into.");
        try
        {
            // Creates missing parent folders too and accepts an existing folder, so the folder
            // exists once this returns.
            Directory.CreateDirectory(value);
            return value;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{option} '{value}' cannot be written: {ex.Message}");
        }
    }
}
