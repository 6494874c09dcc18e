namespace Velk.Engine;

/// <summary>An asynchronous scene load: progress rises from 0 to 1, and the scene's objects exist once it is done.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string bundleName, string sceneName, bool additive)
    {
        BundleName = bundleName;
        SceneName = sceneName;
        Additive = additive;
    }

    public string BundleName { get; }

    public string SceneName { get; }

    public bool Additive { get; }

    /// <summary>The loaded scene's roots; empty when the scene could not be loaded.</summary>
    public IReadOnlyList<SceneObject> Roots { get; private set; } = [];

    /// <summary>Whether the scene was found and built.</summary>
    public bool Succeeded { get; private set; }

    internal void ReportProgress(float value) => Progress = value;

    internal void Finish(IReadOnlyList<SceneObject>? roots)
    {
        if (IsDone)
            return;
        Roots = roots ?? [];
        Succeeded = roots is not null;
        Complete();
    }
}
