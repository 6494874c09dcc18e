using System.Reflection;
using System.Runtime.Loader;

namespace Velk.BootFloor;

/// <summary>
/// The floor under the executable's boot: start the runtime, load one assembly from bytes into a
/// load context of its own (as the shell loads the game) and call its entry. Nothing else.
/// </summary>
public static class Program
{
    public static int Main()
    {
        byte[] bytes = File.ReadAllBytes(typeof(Program).Assembly.Location);
        var context = new AssemblyLoadContext("floor");
        Assembly loaded = context.LoadFromStream(new MemoryStream(bytes));
        MethodInfo entry = loaded.GetType(typeof(Entry).FullName!)!.GetMethod(nameof(Entry.Start))!;
        return (int)entry.Invoke(null, null)!;
    }
}

/// <summary>What the floor calls in the copy it loaded.</summary>
public static class Entry
{
    public static int Start()
    {
        Console.WriteLine("floor entry ran");
        return 0;
    }
}
