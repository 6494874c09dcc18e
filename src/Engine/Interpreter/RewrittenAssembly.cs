namespace Velk.Engine;

/// <summary>A hot-fix assembly rewritten for shipping, its symbols written with it, and how many call sites changed.</summary>
public sealed record RewrittenAssembly(byte[] Assembly, byte[]? Symbols, int RewrittenSites);
