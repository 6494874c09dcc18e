namespace Velk.Engine;

/// <summary>A template or scene document that cannot be used; the message says what is wrong and where.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }
}
