/// <summary>What a walker does at the ends of its path.</summary>
public enum MoveType
{
    /// <summary>Turn back at once.</summary>
    Back = 0,

    /// <summary>Idle 3 or 4 seconds, then turn back.</summary>
    Wait = 1,
}
