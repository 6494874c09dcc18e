namespace Velk.Engine.Tests;

/// <summary>Steps the headless engine while background work finishes, without sleeping.</summary>
internal static class EngineWait
{
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. Between frames it waits (bounded)
    /// for the engine's background work, whose results the next frame then delivers.
    /// </summary>
    public static async Task<bool> Until(HeadlessHost host, Func<bool> condition, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            await BackgroundWork.WhenIdle().WaitAsync(TimeSpan.FromSeconds(20));
            host.Step();
        }
        return condition();
    }
}
