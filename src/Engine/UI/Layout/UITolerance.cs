namespace Velk.Engine;

/// <summary>
/// How far apart, in canvas units, two positions or sizes of the UI may be and still count as the
/// same: layout arithmetic in floats leaves noise of a much smaller order, and a visible change is
/// much larger.
/// </summary>
internal static class UITolerance
{
    public const float Distance = 0.001f;
}
