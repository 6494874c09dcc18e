namespace Velk.Tools.Tables;

/// <summary>A table source that cannot be built, with the file and place in the message.</summary>
public sealed class TableSourceException : Exception
{
    public TableSourceException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
