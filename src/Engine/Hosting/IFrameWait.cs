namespace Velk.Engine;

/// <summary>How the real-time loop waits between two frames.</summary>
public interface IFrameWait
{
    /// <summary>
    /// Returns false once the frame clock has reached <paramref name="deadline"/>. With
    /// <paramref name="wakeOnPost"/>, returns true as soon as the main-thread queue holds a post,
    /// even before the deadline (at once when one is already waiting).
    /// </summary>
    bool WaitUntil(double deadline, bool wakeOnPost);
}
