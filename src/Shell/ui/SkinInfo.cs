/// <summary>One skin: its ids and the layout of the objects it moves.</summary>
[Serializable]
public class SkinInfo
{
    public int id;
    public int skinName;
    public List<RectInfo> objRectInfo = new();
}
