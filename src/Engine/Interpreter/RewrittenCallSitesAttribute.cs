namespace Velk.Engine;

/// <summary>
/// Left on a hot-fix assembly whose call sites were rewritten before it was signed (by the
/// publisher): <see cref="Redirections"/> names the redirections applied. A domain whose own
/// redirections are the same loads such an assembly as it stands, without reading it with Cecil.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class RewrittenCallSitesAttribute : Attribute
{
    public RewrittenCallSitesAttribute(string redirections)
    {
        Redirections = redirections;
    }

    /// <summary>One line per redirection, "source key -> target key", in ordinal order.</summary>
    public string Redirections { get; }
}
