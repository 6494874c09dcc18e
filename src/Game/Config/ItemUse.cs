namespace HotFix_Morvel.Config;

/// <summary>What an item does in a level.</summary>
public enum ItemUse
{
    None,

    /// <summary>Tapped in the level: the soldier nearest the gate falls at once.</summary>
    EndSoldier,

    /// <summary>By itself: the next soldier at the gate is turned back and costs no life.</summary>
    BlockSoldier,

    /// <summary>By itself: when the last life is lost, one comes back.</summary>
    GiveLife,
}
