namespace Velk.Engine;

/// <summary>A stretch of the visible text (tags removed) drawn with one colour and size.</summary>
public readonly record struct TextRun(int Start, int Length, Color32 Color, float Size, bool Bold, bool Italic);
