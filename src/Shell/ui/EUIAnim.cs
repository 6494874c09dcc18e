namespace Velk;

/// <summary>The standard open and close animations of a window.</summary>
public enum EUIAnim
{
    None = 0,
    FadeIn = 1,
    FadeOut = 2,
    ScaleIn = 3,
    ScaleOut = 4,
}
