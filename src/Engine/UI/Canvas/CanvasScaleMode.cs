/*
 * Selects whether CanvasScaler returns its fixed factor or computes one.
 */
namespace Velk.Engine;

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}
