using Velk.Engine;

namespace Velk.Tools.Tests.Build;

/// <summary>A content component with the field kinds a template carries: numbers, text, references to objects and assets, arrays.</summary>
public sealed class ContentCard : Behaviour
{
    public int Count;
    public string Label = "";
    public SceneObject? Target;
    public Texture2D? Icon;
    public int[] Steps = [];
}
