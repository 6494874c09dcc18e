namespace Velk.Engine;

/// <summary>A scene renderer that puts quads into the scene draw list.</summary>
internal interface ISceneDrawable
{
    /// <summary>Adds this frame's quads, mapped to the screen through <paramref name="view"/>.</summary>
    void Draw(SceneDrawList list, in SceneView view);
}
