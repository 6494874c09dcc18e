namespace Velk.Engine;

/// <summary>A world's glyph measurements. Its renderer installs its own and reports when glyphs were added.</summary>
public sealed class FontMetrics
{
    private readonly UIChangeTracker changes;
    private IGlyphMetrics current = new FixedGlyphMetrics();

    internal FontMetrics(UIChangeTracker changes)
    {
        this.changes = changes;
    }

    public IGlyphMetrics Current
    {
        get => current;
        set
        {
            current = value ?? new FixedGlyphMetrics();
            NotifyChanged();
        }
    }

    /// <summary>Bumped when measurements change; texts built with an older value lay out again.</summary>
    public int Version { get; private set; }

    /// <summary>True while the renderer still has glyphs to load that a text asked for.</summary>
    public bool HasPendingGlyphs => current.HasPendingGlyphs;

    public void NotifyChanged()
    {
        Version++;
        changes.Bump();
    }
}
