/*
 * Selects which side RatioFitter derives, or whether the parent bounds both.
 */
namespace Velk.Engine;

public enum RatioFitMode
{
    None = 0,
    WidthControlsHeight = 1,
    HeightControlsWidth = 2,
    FitInParent = 3,
    EnvelopeParent = 4,
}
