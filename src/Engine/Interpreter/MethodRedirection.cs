using System.Reflection;

namespace Velk.Engine;

/// <summary>
/// A native method whose call sites in the hot-fix assembly are rewritten to call
/// <see cref="Target"/> instead.
/// </summary>
public sealed record MethodRedirection(MethodInfo Source, MethodInfo Target);
