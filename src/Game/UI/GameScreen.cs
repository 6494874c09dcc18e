using Velk.Engine;
using Velk.Tasks;

namespace HotFix_Morvel.UI;

/// <summary>
/// One screen of the game: a window template "UI/" + <see cref="UIPath"/> loaded into a node of
/// the UI root. <see cref="Build"/> binds the copy and loads what the screen shows; <see cref="Release"/>
/// gives back what it loaded when the screen closes.
/// </summary>
public abstract class GameScreen
{
    public abstract string UIPath { get; }

    /// <summary>The UI node the window goes into.</summary>
    public virtual string Node => "UIWindow";

    /// <summary>The name analytics and the log use.</summary>
    public virtual string Name => UIPath;

    public SceneObject Window { get; set; } = null!;

    public abstract CTask Build();

    public virtual void Release()
    {
    }

    /// <summary>Called every frame while the screen is shown.</summary>
    public virtual void Tick(float deltaTime)
    {
    }
}
