namespace HotFix_Morvel.Config;

/// <summary>Reads an item's use from its tags in the item table ("weapon", "armour", "heal").</summary>
public static class ItemUses
{
    public static ItemUse FromTags(string tags)
    {
        foreach (string tag in tags.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (tag)
            {
                case "weapon":
                    return ItemUse.EndSoldier;
                case "armour":
                    return ItemUse.BlockSoldier;
                case "heal":
                    return ItemUse.GiveLife;
            }
        }
        return ItemUse.None;
    }
}
