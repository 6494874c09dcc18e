namespace Velk.Tools.Build.Generate;

/// <summary>One sprite of a generated atlas page: its name and rectangle in page pixels (top-left origin).</summary>
public sealed record GeneratedSprite(string Name, int X, int Y, int Width, int Height, int Border = 0);
