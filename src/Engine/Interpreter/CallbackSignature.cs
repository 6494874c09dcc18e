namespace Velk.Engine;

/// <summary>
/// One registered callback signature: a void callback with <see cref="Types"/> as arguments, or a
/// function whose last type is the result.
/// </summary>
public sealed record CallbackSignature(bool ReturnsValue, IReadOnlyList<Type> Types)
{
    public override string ToString() =>
        (ReturnsValue ? "Func<" : "Action<") + string.Join(", ", Types.Select(t => t.Name)) + ">";
}
