/*
 * Selects how CanvasScaler combines width and height ratios: blend, minimum or maximum.
 */
namespace Velk.Engine;

public enum ScreenMatchMode
{
    MatchWidthOrHeight = 0,
    Expand = 1,
    Shrink = 2,
}
