/*
 * Builds "assembly|type::name`arity(parameters)" strings, by one route from reflection and by
 * another from Cecil. InterpreterDomain files its redirections and bindings under the reflection
 * form and hands them to the call-site rewriter. Keys compare as plain text, so a format change in
 * one Of or Name overload must be made in its twin too.
 */
using System.Reflection;
using Mono.Cecil;

namespace Velk.Engine;

/// <summary>
/// One text key per method, computed alike from reflection and from Cecil references, so call
/// sites can be matched without resolving the referenced assemblies.
/// </summary>
internal static class MethodKeys
{
    public static string Of(MethodBase method)
    {
        // Constructed generic methods share their definition's key: Swap<int>(ref T, T[]) of
        // Game.Util in Host gives "Host|Game.Util::Swap`1(!!0&,!!0[])". Without this step the
        // arity would be 0 and the parameters would name int.
        if (method is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } info)
            method = info.GetGenericMethodDefinition();
        Type declaring = method.DeclaringType ?? throw new ArgumentException("Global methods cannot be keyed.");
        int arity = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
        string parameters = string.Join(",", method.GetParameters().Select(p => Name(p.ParameterType)));
        return $"{declaring.Assembly.GetName().Name}|{Name(declaring)}::{method.Name}`{arity}({parameters})";
    }

    public static string Of(MethodReference reference)
    {
        MethodReference element = reference is GenericInstanceMethod gim ? gim.ElementMethod : reference;
        TypeReference declaring = element.DeclaringType;
        int arity = element.HasGenericParameters ? element.GenericParameters.Count : 0;
        string parameters = string.Join(",", element.Parameters.Select(p => Name(p.ParameterType)));
        // GetElementType drops the declaring type's arguments, so a call on Box<int> is keyed
        // under Box`1, its parameters still written as !0.
        return $"{ScopeName(declaring)}|{Name(declaring.GetElementType())}::{element.Name}`{arity}({parameters})";
    }

    public static string? ScopeName(TypeReference type) => type.GetElementType().Scope switch
    {
        AssemblyNameReference assembly => assembly.Name,
        ModuleDefinition module => module.Assembly.Name.Name,
        _ => null,
    };

    private static string Name(Type t)
    {
        // Generic parameters go first: they have a DeclaringType as well, so the nested-type
        // branch would otherwise take them.
        if (t.IsGenericMethodParameter)
            return "!!" + t.GenericParameterPosition;
        if (t.IsGenericTypeParameter)
            return "!" + t.GenericParameterPosition;
        if (t.IsByRef)
            return Name(t.GetElementType()!) + "&";
        if (t.IsPointer)
            return Name(t.GetElementType()!) + "*";
        if (t.IsSZArray)
            return Name(t.GetElementType()!) + "[]";
        // Rank minus one commas: rank 2 gives "[,]".
        if (t.IsArray)
            return Name(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        // The recursion names the definition, nesting included, then appends all arguments:
        // "Outer`1/Inner<System.Int32>".
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            return Name(t.GetGenericTypeDefinition()) + "<" + string.Join(",", t.GetGenericArguments().Select(Name)) + ">";
        if (t.IsNested)
            return Name(t.DeclaringType!) + "/" + t.Name;
        return string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
    }

    /// <summary>
    /// Custom modifiers are dropped because reflection's ParameterType does not show them either.
    /// </summary>
    private static string Name(TypeReference t) => t switch
    {
        GenericParameter gp => (gp.Type == GenericParameterType.Method ? "!!" : "!") + gp.Position,
        ByReferenceType r => Name(r.ElementType) + "&",
        PointerType p => Name(p.ElementType) + "*",
        ArrayType a => Name(a.ElementType) + (a.IsVector ? "[]" : "[" + new string(',', a.Rank - 1) + "]"),
        GenericInstanceType g => Name(g.ElementType) + "<" + string.Join(",", g.GenericArguments.Select(Name)) + ">",
        RequiredModifierType m => Name(m.ElementType),
        OptionalModifierType m => Name(m.ElementType),
        _ when t.DeclaringType is not null => Name(t.DeclaringType) + "/" + t.Name,
        _ => string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name,
    };
}
