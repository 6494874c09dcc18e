namespace Velk.Engine;

/// <summary>The process's glyph measurements. A renderer installs its own and reports when glyphs were added.</summary>
public static class FontMetrics
{
    private static IGlyphMetrics current = new FixedGlyphMetrics();

    public static IGlyphMetrics Current
    {
        get => current;
        set
        {
            current = value ?? new FixedGlyphMetrics();
            NotifyChanged();
        }
    }

    /// <summary>Bumped when measurements change; texts built with an older value lay out again.</summary>
    public static int Version { get; private set; }

    public static void NotifyChanged()
    {
        Version++;
        UIChangeTracker.Bump();
    }
}
