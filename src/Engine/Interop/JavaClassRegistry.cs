namespace Velk.Engine;

/// <summary>
/// One world's named bridge classes (the Java classes an Android build would load) and the
/// longest message the way back delivers. Safe from any thread.
/// </summary>
public sealed class JavaClassRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<string, IJavaClass> classes = new(StringComparer.Ordinal);
    private int maxMessageChars = JavaBridge.DefaultMaxMessageChars;

    /// <summary>Makes <paramref name="implementation"/> the class named <paramref name="className"/>, replacing any earlier one.</summary>
    public void Register(string className, IJavaClass implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(implementation);
        lock (gate)
            classes[className] = implementation;
    }

    /// <summary>Removes the class; objects created earlier keep the implementation they were made with.</summary>
    public bool Unregister(string className)
    {
        lock (gate)
            return classes.Remove(className);
    }

    /// <summary>The registered class; a missing one throws as a missing Java class would.</summary>
    public IJavaClass FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (gate)
        {
            if (classes.TryGetValue(className, out IJavaClass? found))
                return found;
        }
        throw JavaException.ClassNotFound(className);
    }

    /// <summary>The longest message, in characters, that <see cref="JavaBridge.SendMessage"/> delivers; a longer one is refused.</summary>
    public int MaxMessageChars
    {
        get => Volatile.Read(ref maxMessageChars);
        set => Volatile.Write(ref maxMessageChars, Math.Max(0, value));
    }
}
