using System.Text;

namespace Velk;

/// <summary>
/// A resource list read from bytes, or why it could not be. A class: the background step that
/// reads it then shares the precompiled code of every reference result.
/// </summary>
public sealed record ListReading(ABResInfo? List, string? Error)
{
    public static ListReading Failed(string error) => new(null, error);

    /// <summary>Decodes and parses a list text; an invalid one gives its error instead of throwing. Safe off the frame.</summary>
    public static ListReading Parse(byte[] bytes, bool isStreaming)
    {
        try
        {
            return new ListReading(new ABResInfo(Encoding.UTF8.GetString(bytes), isStreaming), null);
        }
        catch (FormatException ex)
        {
            return Failed(ex.Message);
        }
    }
}
