namespace Velk.Engine;

public enum Ease
{
    Linear = 0,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,

    /// <summary>Pulls back first, then goes.</summary>
    InBack,

    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,
    InOutBack,
}
