namespace Velk.Engine;

/// <summary>Which axes a rotation is about: the object's own or the world's.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
