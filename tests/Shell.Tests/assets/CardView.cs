using Velk.Engine;

namespace Velk.Shell.Tests.Assets;

/// <summary>A component that templates in these tests carry, with a value, a reference inside the copy and an asset.</summary>
public sealed class CardView : Behaviour
{
    public string Title = "";
    public int Count;
    public SceneObject? Label;
    public Texture2D? Icon;
    public Sprite? Badge;
}
