using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Velk.Shell.Tests.Config;

/// <summary>
/// A tiny game-side assembly, written in memory, whose one method is a call of the generic
/// <see cref="ConfigUtils.ToObject{T}"/> for a type of the test's choice: the call as the game's
/// compiler would emit it, for the interpreter to rewrite.
/// </summary>
internal static class RowCallAssembly
{
    public const string TypeName = "HotFix_Rows.Rows";
    public const string MethodName = "Read";

    public static byte[] Calling<T>() where T : class
    {
        using AssemblyDefinition assembly = AssemblyDefinition.CreateAssembly(
            new AssemblyNameDefinition("HotFix_Rows", new Version(1, 0)), "HotFix_Rows", ModuleKind.Dll);
        ModuleDefinition module = assembly.MainModule;
        var type = new TypeDefinition("HotFix_Rows", "Rows",
            Mono.Cecil.TypeAttributes.Public | Mono.Cecil.TypeAttributes.Abstract | Mono.Cecil.TypeAttributes.Sealed | Mono.Cecil.TypeAttributes.Class,
            module.ImportReference(typeof(object)));
        module.Types.Add(type);
        var method = new MethodDefinition(MethodName, Mono.Cecil.MethodAttributes.Public | Mono.Cecil.MethodAttributes.Static, module.ImportReference(typeof(object)));
        method.Parameters.Add(new ParameterDefinition("cells", Mono.Cecil.ParameterAttributes.None, module.ImportReference(typeof(string[]))));
        MethodInfo toObject = typeof(ConfigUtils).GetMethod(nameof(ConfigUtils.ToObject), 1, [typeof(string[])])!.MakeGenericMethod(typeof(T));
        ILProcessor il = method.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, module.ImportReference(toObject));
        il.Emit(OpCodes.Ret);
        type.Methods.Add(method);
        using var bytes = new MemoryStream();
        assembly.Write(bytes);
        return bytes.ToArray();
    }
}
