namespace HotFix_Morvel.Config;

/// <summary>A row of the item table (the shop's goods); its tags say what it does in a level.</summary>
public sealed class ItemRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public int Price { get; set; }
    public string Tags { get; set; } = "";

    public const string Select = "select id, name, price, tags from item where id <> ? order by id";

    public ItemUse Use => ItemUses.FromTags(Tags);
}
