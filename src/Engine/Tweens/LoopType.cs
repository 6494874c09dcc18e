namespace Velk.Engine;

public enum LoopType
{
    /// <summary>Every loop plays from the start to the end.</summary>
    Restart = 0,

    /// <summary>Loops alternate: forwards, then backwards.</summary>
    Yoyo = 1,
}
