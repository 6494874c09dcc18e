using System.Reflection;

namespace Velk.Tools.Build;

/// <summary>
/// Makes the component types templates name visible to the template checks: the shell's and the
/// engine's (referenced by the tool) and a built game assembly's, read for its types only.
/// </summary>
public static class ContentTypes
{
    /// <summary>
    /// Loads the assembly at <paramref name="dll"/> unless one of its name is loaded already; nothing
    /// in it is run. False when the file is not an assembly: only the shell's and engine's types count then.
    /// </summary>
    public static bool Load(string dll)
    {
        // The shell defines the UI components; touching one of its types loads it.
        _ = typeof(UIOutlet).Assembly;
        string path = Path.GetFullPath(dll);
        AssemblyName name;
        try
        {
            name = AssemblyName.GetAssemblyName(path);
        }
        catch (BadImageFormatException)
        {
            return false;
        }
        foreach (Assembly loaded in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (AssemblyName.ReferenceMatchesDefinition(loaded.GetName(), name))
                return true;
        }
        Assembly.LoadFrom(path);
        return true;
    }
}
