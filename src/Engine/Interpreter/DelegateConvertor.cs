namespace Velk.Engine;

/// <summary>Turns a callback of the generic form <see cref="Source"/> into the named callback type <see cref="Target"/>.</summary>
public sealed record DelegateConvertor(Type Target, Type Source, Func<Delegate, Delegate> Convert);
