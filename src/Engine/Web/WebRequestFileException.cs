namespace Velk.Engine;

/// <summary>The file a download writes its body to could not be created or written (a full disk, a read-only folder).</summary>
public sealed class WebRequestFileException : IOException
{
    public WebRequestFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
