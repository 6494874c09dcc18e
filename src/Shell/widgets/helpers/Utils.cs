using Velk.Engine;

/// <summary>Small platform operations for hot-fix code.</summary>
public static class Utils
{
    public static void ApplicationQuit() => Application.Quit();

    /// <summary>Whether the two are the same clip.</summary>
    public static bool IsSampleAudioClip(AudioClip? clip, AudioClip? other) => clip == other;

    /// <summary>Nothing to do here: shaders are not recompiled per platform.</summary>
    public static void ResetShader(SceneObject? obj)
    {
    }

    /// <summary>Nothing to do here: shaders are not recompiled per platform.</summary>
    public static void ResetMaterialShader(Material? m)
    {
    }
}
