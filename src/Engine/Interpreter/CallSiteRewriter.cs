using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Velk.Engine;

/// <summary>
/// Rewrites a hot-fix module in memory before it is loaded: calls and method-group loads of a
/// redirected method go to its target; calls into bound assemblies that are neither bound nor
/// redirected are collected when unbound calls are not allowed.
/// </summary>
internal static class CallSiteRewriter
{
    public sealed record Result(int RewrittenSites, IReadOnlyList<string> UnboundCalls);

    /// <param name="boundAssemblies">Assemblies with bindings; null when unbound calls are allowed.</param>
    public static Result Rewrite(
        ModuleDefinition module,
        IReadOnlyDictionary<string, MethodRedirection> redirections,
        IReadOnlySet<string>? boundAssemblies,
        IReadOnlySet<string> boundMethods)
    {
        int rewritten = 0;
        var unbound = new List<string>();
        var imported = new Dictionary<string, MethodReference>();
        var tailCalls = new List<Instruction>();
        // GetTypes includes nested types: async state machines and lambdas live there.
        foreach (TypeDefinition type in module.GetTypes())
        {
            foreach (MethodDefinition method in type.Methods)
            {
                if (!method.HasBody)
                    continue;
                Instruction? previous = null;
                foreach (Instruction instruction in method.Body.Instructions)
                {
                    if (instruction.Operand is MethodReference reference)
                    {
                        string? key = null;
                        if (redirections.Count > 0 && IsRedirectable(instruction.OpCode, previous))
                        {
                            key = MethodKeys.Of(reference);
                            if (redirections.TryGetValue(key, out MethodRedirection? redirection))
                            {
                                Redirect(module, instruction, reference, redirection, key, imported);
                                if (instruction.OpCode == OpCodes.Call && instruction.Next?.OpCode == OpCodes.Ret)
                                    tailCalls.Add(instruction);
                                rewritten++;
                                previous = instruction;
                                continue;
                            }
                        }
                        if (boundAssemblies is not null && MethodKeys.ScopeName(reference.DeclaringType) is { } scope && boundAssemblies.Contains(scope))
                        {
                            key ??= MethodKeys.Of(reference);
                            if (!boundMethods.Contains(key) && !redirections.ContainsKey(key))
                                unbound.Add(key);
                        }
                    }
                    previous = instruction;
                }
                KeepCallerFrames(method, tailCalls);
            }
        }
        return new Result(rewritten, unbound);
    }

    private static bool IsRedirectable(OpCode op, Instruction? previous) =>
        (op == OpCodes.Call || op == OpCodes.Ldftn || op == OpCodes.Callvirt)
        // A constrained call needs its receiver as a managed pointer; a static target cannot take it.
        && previous?.OpCode != OpCodes.Constrained;

    /// <summary>
    /// An optimised build turns "call; ret" into a tail call, which drops the hot-fix caller's
    /// frame from the stack the handler reports. A neutral instruction in between keeps it.
    /// </summary>
    private static void KeepCallerFrames(MethodDefinition method, List<Instruction> tailCalls)
    {
        if (tailCalls.Count == 0)
            return;
        ILProcessor il = method.Body.GetILProcessor();
        foreach (Instruction call in tailCalls)
        {
            bool returnsValue = ((MethodReference)call.Operand).ReturnType.MetadataType != MetadataType.Void;
            Instruction pop = il.Create(OpCodes.Pop);
            il.InsertAfter(call, pop);
            il.InsertAfter(call, il.Create(returnsValue ? OpCodes.Dup : OpCodes.Ldnull));
        }
        tailCalls.Clear();
    }

    private static void Redirect(
        ModuleDefinition module,
        Instruction instruction,
        MethodReference reference,
        MethodRedirection redirection,
        string key,
        Dictionary<string, MethodReference> imported)
    {
        if (!imported.TryGetValue(key, out MethodReference? target))
        {
            // Imported against the module's own assembly references, so the shell is named once.
            target = module.ImportReference(redirection.Target);
            imported.Add(key, target);
        }
        if (reference is GenericInstanceMethod generic)
        {
            var instance = new GenericInstanceMethod(target);
            foreach (TypeReference argument in generic.GenericArguments)
                instance.GenericArguments.Add(argument);
            instruction.Operand = instance;
        }
        else
        {
            instruction.Operand = target;
        }
        if (instruction.OpCode == OpCodes.Callvirt)
            instruction.OpCode = OpCodes.Call;
    }
}
