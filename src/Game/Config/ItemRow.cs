namespace HotFix_Morvel.Config;

/// <summary>A row of the item table (the shop's goods).</summary>
public sealed class ItemRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public int Price { get; set; }
}
