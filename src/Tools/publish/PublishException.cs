namespace Velk.Tools.Publish;

/// <summary>A publish that cannot go on; the message names the offending file or folder.</summary>
public sealed class PublishException : Exception
{
    public PublishException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
