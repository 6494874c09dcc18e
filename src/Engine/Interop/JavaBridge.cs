namespace Velk.Engine;

/// <summary>
/// The engine's Java interop: a registry of named bridge classes that take the place of the Java
/// classes an Android build would load, and the way back, a string message to a method of the
/// components on a named scene object; both those of the current world (<see cref="World.Java"/>).
/// Registration and messages are safe from any thread that has the world current.
/// </summary>
public static class JavaBridge
{
    /// <summary>Makes <paramref name="implementation"/> the class named <paramref name="className"/> in the current world, replacing any earlier one.</summary>
    public static void Register(string className, IJavaClass implementation) => World.Running.Java.Register(className, implementation);

    /// <summary>Removes the class from the current world; objects created earlier keep the implementation they were made with.</summary>
    public static bool Unregister(string className) => World.Running.Java.Unregister(className);

    /// <summary>The class registered in the current world; a missing one throws as a missing Java class would.</summary>
    public static IJavaClass FindClass(string className) => World.Running.Java.FindClass(className);

    /// <summary>Calls a static method of a named class without creating an object.</summary>
    public static object? CallStatic(string className, string methodName, params ReadOnlySpan<object?> args)
    {
        IJavaClass cls = FindClass(className);
        CheckArguments(args);
        return cls.CallStatic(methodName, args);
    }

    /// <summary>Default of <see cref="MaxMessageChars"/>: far above any callback the SDK sends, far below what could exhaust memory.</summary>
    public const int DefaultMaxMessageChars = 1024 * 1024;

    /// <summary>The longest message, in characters, that <see cref="SendMessage"/> delivers in the current world (<see cref="JavaClassRegistry.MaxMessageChars"/>).</summary>
    public static int MaxMessageChars => World.Running.Java.MaxMessageChars;

    /// <summary>
    /// Delivers <paramref name="message"/> to the method <paramref name="methodName"/> of the
    /// components on the scene object <paramref name="objectName"/>, on the main thread at the
    /// next frame's queue step. Only methods marked <see cref="MessageReceiverAttribute"/> receive
    /// it. A message longer than <see cref="MaxMessageChars"/> is refused at once, a missing
    /// object or receiver is logged and the message dropped; repeated lines are counted
    /// (<see cref="RepeatedLines"/>).
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? message)
    {
        World world = World.Running;
        int limit = world.Java.MaxMessageChars;
        if (message is not null && message.Length > limit)
        {
            world.RepeatedMessages.Warning("SendMessage: a message of more than " + limit + " characters to " + MessageText.ForLog(objectName) + "." + MessageText.ForLog(methodName) + " was refused");
            return;
        }
        // Weighed by length: a flood of messages, or a huge one, is spread over frames.
        world.MainThread.Post(() =>
        {
            SceneObject? target = world.Find(objectName);
            if (target is null)
            {
                world.RepeatedMessages.Warning("SendMessage: object " + MessageText.ForLog(objectName) + " not found!");
                return;
            }
            try
            {
                if (MessageDispatcher.Send(target, methodName, message, receiversOnly: true) == 0)
                    world.RepeatedMessages.Warning("SendMessage: " + MessageText.ForLog(objectName) + " has no receiver " + MessageText.ForLog(methodName));
            }
            catch (Exception ex)
            {
                world.RepeatedMessages.Exception(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }, MessageText.WorkOf(message));
    }

    internal static void CheckArguments(ReadOnlySpan<object?> args)
    {
        foreach (object? arg in args)
        {
            if (arg is not (null or bool or int or string))
                throw new ArgumentException("Java calls take boolean, int and String arguments only, not " + arg.GetType().Name + ".");
        }
    }
}
