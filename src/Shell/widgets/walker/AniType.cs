/// <summary>The direction of one segment of a walker's path.</summary>
public enum AniType
{
    LeftDown = 0,
    LeftUp = 1,
    RightDown = 2,
    RightUp = 3,
}
