namespace Velk.Engine;

/// <summary>A bundle file or one of its assets that cannot be read; the message says what is wrong.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
