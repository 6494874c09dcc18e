namespace Velk.Engine;

/// <summary>
/// Marks a public method of a component as one the Java side's messages may call
/// (<see cref="JavaBridge.SendMessage"/>). A message names its method, and the sender is outside
/// the game: only the callbacks the bridge contract names are reachable that way, never another
/// public method (one that plays a video, or goes back a screen).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class MessageReceiverAttribute : Attribute
{
}
