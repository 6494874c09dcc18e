using System.Reflection;
using System.Runtime.Loader;

namespace Velk.Engine;

/// <summary>
/// The load context of one interpreter domain. It holds only the hot-fix assembly; every
/// reference resolves to the copy of the default context, so the game sees the host's own
/// types and statics and never a private copy of them.
/// </summary>
internal sealed class InterpreterLoadContext : AssemblyLoadContext
{
    public InterpreterLoadContext(InterpreterDomain domain, string name, bool isCollectible)
        : base(name, isCollectible)
    {
        Domain = domain;
    }

    public InterpreterDomain Domain { get; }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (Assembly loaded in Default.Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, loaded.GetName()))
                return loaded;
        }
        // Not loaded yet: let the default context find it on its own probing paths, so it ends
        // up there and is shared with the host. Never load a file into this context.
        return Default.LoadFromAssemblyName(assemblyName);
    }

    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) => IntPtr.Zero;
}
