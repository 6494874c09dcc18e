using Velk;

namespace HotFix_Morvel.Config;

/// <summary>A row read from text cells, one per field, whose name is a language text.</summary>
public sealed class LangTextRow
{
    public int Id;
    public Lang? Name;
    public int[] Costs = [];

    /// <summary>The row of <paramref name="cells"/> (id, name key, costs "1;2"), read by the shell's row mapper.</summary>
    public static LangTextRow FromCells(string[] cells) => ConfigUtils.ToObject<LangTextRow>(cells);
}
