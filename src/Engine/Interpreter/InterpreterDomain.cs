using System.Collections.Concurrent;
using System.Net;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;
using System.Text;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Pdb;

namespace Velk.Engine;

/// <summary>
/// An interpreter domain: hot-fix assemblies loaded from bytes into a load context of their own,
/// sharing every host assembly with the default context. A loaded assembly is kept as a parsed
/// module until its first use, so the registrations made right after loading (redirections
/// above all) are applied to its call sites before any of its code can run.
/// </summary>
public sealed class InterpreterDomain : IDisposable
{
    private sealed class Entry
    {
        public required string Name { get; init; }
        public ModuleDefinition? Module { get; set; }
        public byte[] Bytes { get; init; } = Array.Empty<byte>();
        public byte[]? Symbols { get; init; }
        public Assembly? Assembly { get; set; }
        // The redirections a publisher rewrote the call sites for, from the assembly's marker.
        public string? Marker { get; init; }
        public bool LoadedAsShipped { get; set; }
        public bool LoadedPrecompiled { get; set; }
    }

    private readonly InterpreterLoadContext context;
    private readonly List<Entry> entries = new();
    // The sealed files precompiled images were loaded from, closed with the domain.
    private readonly List<IDisposable> imageFiles = new();
    private readonly Dictionary<string, MethodRedirection> redirections = new();
    private readonly List<MethodRedirection> redirectionOrder = new();
    private readonly HashSet<string> boundMethods = new();
    private readonly HashSet<string> boundAssemblies = new();
    private readonly List<CrossBindingAdaptor> adaptors = new();
    private readonly Dictionary<Type, CrossBindingAdaptor> adaptorsByType = new();
    // Callers on several threads may look up at once (a background load and the main thread).
    private readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> methodCache = new();
    // Materializing may run on a background thread (see EnsureLoaded); the gate makes a caller that
    // needs the assembly meanwhile wait for it rather than race it.
    private readonly object materializeGate = new();
    private volatile bool materialized;
    private Exception? materializeFailure;
    private bool disposed;

    public InterpreterDomain(bool isCollectible = false, string name = "hotfix")
    {
        context = new InterpreterLoadContext(this, name, isCollectible);
        IsCollectible = isCollectible;
    }

    public bool IsCollectible { get; }

    /// <summary>The domain that loaded <paramref name="type"/>, or null for a native type.</summary>
    public static InterpreterDomain? Of(Type type) =>
        AssemblyLoadContext.GetLoadContext(type.UnderlyingSystemType.Assembly) is InterpreterLoadContext c ? c.Domain : null;

    /// <summary>Callback signatures and convertors.</summary>
    public InterpreterDelegates DelegateManager { get; } = new();

    /// <summary>
    /// When false, a call of a method of an assembly with bindings that is neither bound nor
    /// redirected refuses the load; when true such calls run directly.
    /// </summary>
    public bool AllowUnboundCLRMethod { get; set; }

    public IReadOnlyList<MethodRedirection> Redirections => redirectionOrder;

    public IReadOnlyList<CrossBindingAdaptor> Adaptors => adaptors;

    /// <summary>The running debug service, or null when it is off.</summary>
    public InterpreterDebugService? DebugService { get; private set; }

    /// <summary>The loaded assemblies (loading them into the runtime if they were not yet).</summary>
    public IReadOnlyList<Assembly> LoadedAssemblies
    {
        get
        {
            EnsureLoaded();
            return entries.Select(e => e.Assembly!).ToArray();
        }
    }

    /// <summary>Whether code of this domain has been loaded into the runtime: from then on no redirection or binding can be added.</summary>
    public bool IsCodeLoaded => entries.Any(e => e.Assembly is not null);

    /// <summary>The simple names of the assemblies handed to <see cref="LoadAssembly"/>.</summary>
    public IReadOnlyList<string> AssemblyNames => entries.Select(e => e.Name).ToArray();

    /// <summary>
    /// Takes an assembly (and optionally its portable symbol file) from bytes. Refused: unreadable
    /// bytes, an assembly already in this domain, and a copy of an assembly the host has. One that
    /// carries <see cref="RewrittenCallSitesAttribute"/> is kept as bytes (trust it only once its
    /// signature verified): it is read with Cecil only if its redirections turn out not to be this
    /// domain's.
    /// </summary>
    public void LoadAssembly(byte[] assembly, byte[]? symbols = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(assembly);
        (string Name, string? Redirections) marker;
        try
        {
            marker = RewrittenMarker.Read(assembly);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or IOException or ArgumentException)
        {
            throw new InterpreterException("The hot-fix bytes are not a readable assembly: " + ex.Message, ex);
        }
        if (marker.Redirections is not null)
        {
            // Rewritten before it was signed: Cecil reads it only if this domain's redirections differ.
            CheckNewAssembly(marker.Name, null);
            AddEntry(new Entry { Name = marker.Name, Bytes = assembly, Symbols = symbols, Marker = marker.Redirections });
            return;
        }
        ModuleDefinition module = ReadModule(assembly, symbols);
        string name = module.Assembly.Name.Name;
        CheckNewAssembly(name, module);
        AddEntry(new Entry { Name = name, Module = module, Bytes = assembly, Symbols = symbols });
    }

    private static ModuleDefinition ReadModule(byte[] assembly, byte[]? symbols)
    {
        try
        {
            var parameters = new ReaderParameters(ReadingMode.Deferred) { InMemory = true };
            if (symbols is not null)
            {
                parameters.ReadSymbols = true;
                parameters.SymbolStream = new MemoryStream(symbols, writable: false);
                parameters.SymbolReaderProvider = new PortablePdbReaderProvider();
            }
            return ModuleDefinition.ReadModule(new MemoryStream(assembly, writable: false), parameters);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or IOException or ArgumentException or SymbolsNotMatchingException)
        {
            throw new InterpreterException("The hot-fix bytes are not a readable assembly: " + ex.Message, ex);
        }
    }

    private void CheckNewAssembly(string name, ModuleDefinition? module)
    {
        if (entries.Any(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            module?.Dispose();
            throw new InterpreterException($"The assembly {name} is already loaded in this domain.");
        }
        if (IsHostAssembly(name))
        {
            module?.Dispose();
            // Loading it here would not fail: it would silently give hot-fix code a second set of statics.
            throw new InterpreterException($"The assembly {name} belongs to the host; a private copy of it is refused.");
        }
    }

    private void AddEntry(Entry entry)
    {
        lock (materializeGate)
        {
            entries.Add(entry);
            materialized = false;
            materializeFailure = null;
        }
    }

    /// <summary>
    /// The registered redirections as the marker of a rewritten assembly names them: one line per
    /// redirection, "source key -> target key", in ordinal order.
    /// </summary>
    public string RedirectionList =>
        string.Join("\n", redirectionOrder.Select(r => MethodKeys.Of(r.Source) + " -> " + MethodKeys.Of(r.Target)).Order(StringComparer.Ordinal));

    /// <summary>Whether the assembly <paramref name="assemblyName"/> runs from the precompiled image it carries for this system.</summary>
    public bool IsLoadedPrecompiled(string assemblyName) =>
        entries.Any(e => e.LoadedPrecompiled && string.Equals(e.Name, assemblyName, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether the assembly <paramref name="assemblyName"/> was loaded as it was shipped, its call sites rewritten beforehand.</summary>
    public bool IsLoadedAsShipped(string assemblyName) =>
        entries.Any(e => e.LoadedAsShipped && string.Equals(e.Name, assemblyName, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// What a publisher ships: <paramref name="assembly"/> with this domain's redirections applied
    /// to its call sites and the marker that says so, written with its symbols when given. A domain
    /// with the same redirections then loads the result without reading or rewriting it.
    /// </summary>
    public RewrittenAssembly RewriteForShipping(byte[] assembly, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using ModuleDefinition module = ReadModule(assembly, symbols);
        MethodReference constructor = module.ImportReference(typeof(RewrittenCallSitesAttribute).GetConstructor(new[] { typeof(string) })!);
        if (module.Assembly.CustomAttributes.Any(a => a.AttributeType.FullName == constructor.DeclaringType.FullName))
            throw new InterpreterException($"{module.Assembly.Name.Name} is already rewritten; rewrite the assembly as it was built.");
        CallSiteRewriter.Result result = CallSiteRewriter.Rewrite(module, redirections, null, boundMethods);
        var marker = new CustomAttribute(constructor);
        marker.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String, RedirectionList));
        module.Assembly.CustomAttributes.Add(marker);
        using var assemblyOut = new MemoryStream();
        using var symbolsOut = new MemoryStream();
        var parameters = new WriterParameters();
        if (symbols is not null)
        {
            parameters.WriteSymbols = true;
            parameters.SymbolStream = symbolsOut;
            parameters.SymbolWriterProvider = new PortablePdbWriterProvider();
        }
        module.Write(assemblyOut, parameters);
        return new RewrittenAssembly(assemblyOut.ToArray(), symbols is null ? null : symbolsOut.ToArray(), result.RewrittenSites);
    }

    /// <summary>
    /// Sends every hot-fix call of <paramref name="source"/> to the static <paramref name="target"/>,
    /// which takes the same arguments (an instance method's receiver first) and returns the same
    /// type; a generic method definition is redirected to one of the same arity. The first
    /// registration for a method stays in force: a second one returns false and changes nothing.
    /// </summary>
    public bool RegisterCLRMethodRedirection(MethodInfo source, MethodInfo target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ThrowIfMaterialized("redirections");
        if (source.IsGenericMethod && !source.IsGenericMethodDefinition)
            source = source.GetGenericMethodDefinition();
        CheckTargetShape(source, target);
        string key = MethodKeys.Of(source);
        if (redirections.ContainsKey(key))
            return false;
        var redirection = new MethodRedirection(source, target);
        redirections.Add(key, redirection);
        redirectionOrder.Add(redirection);
        return true;
    }

    public bool IsRedirected(MethodInfo method) => redirections.ContainsKey(MethodKeys.Of(method));

    /// <summary>Records a host member that hot-fix code calls directly (a binding).</summary>
    public void RegisterBinding(MethodBase method)
    {
        ArgumentNullException.ThrowIfNull(method);
        ThrowIfMaterialized("bindings");
        boundMethods.Add(MethodKeys.Of(method));
        boundAssemblies.Add(method.Module.Assembly.GetName().Name!);
    }

    public bool IsBound(MethodBase method) => boundMethods.Contains(MethodKeys.Of(method));

    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        if (adaptorsByType.ContainsKey(adaptor.BaseCLRType))
            throw new InterpreterException($"An adaptor for {adaptor.BaseCLRType.FullName} is already registered.");
        adaptors.Add(adaptor);
        adaptorsByType.Add(adaptor.BaseCLRType, adaptor);
    }

    public CrossBindingAdaptor? GetAdaptor(Type baseType) => adaptorsByType.GetValueOrDefault(baseType);

    /// <summary>Starts the debug service on the loopback address; a non-loopback address is refused.</summary>
    public InterpreterDebugService StartDebugService(int port) => StartDebugService(IPAddress.Loopback, port);

    public InterpreterDebugService StartDebugService(IPAddress address, int port)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (DebugService is not null)
            throw new InterpreterException("The debug service is already running.");
        DebugService = InterpreterDebugService.Start(address, port, Describe);
        return DebugService;
    }

    public void StopDebugService()
    {
        DebugService?.Dispose();
        DebugService = null;
    }

    /// <summary>A loaded type by full name (nested types with '+' or '/'), or null.</summary>
    public Type? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        EnsureLoaded();
        string name = fullName.Replace('/', '+');
        foreach (Entry entry in entries)
        {
            if (entry.Assembly!.GetType(name, throwOnError: false) is { } type)
                return type;
        }
        return null;
    }

    /// <summary>A method of <paramref name="type"/> (static or instance, any visibility) by name and parameter count, or null.</summary>
    public MethodInfo? GetMethod(Type type, string name, int paramCount)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (methodCache.TryGetValue((type, name, paramCount), out MethodInfo? cached))
            return cached;
        MethodInfo? found = FindMethod(type, name, paramCount);
        methodCache.TryAdd((type, name, paramCount), found);
        return found;
    }

    /// <summary>The first method named <paramref name="name"/> with <paramref name="paramCount"/> parameters, searching from the type up its bases; no cache.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int paramCount)
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(declared))
            {
                if (m.Name == name && m.GetParameters().Length == paramCount)
                    return m;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method <paramref name="method"/> of the loaded type <paramref name="typeName"/>
    /// with <paramref name="args"/> (null counts as none). A missing type or method gives null;
    /// an exception of the hot-fix code reaches the caller unwrapped.
    /// </summary>
    public object? Invoke(string typeName, string method, object? instance, params object?[]? args)
    {
        Type? type = GetType(typeName);
        if (type is null)
            return null;
        MethodInfo? m = GetMethod(type, method, args?.Length ?? 0);
        return m is null ? null : Invoke(m, instance, args);
    }

    public object? Invoke(MethodInfo method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, args is { Length: 0 } ? null : args, null);
    }

    /// <summary>A per-frame invoker of a static method taking one float: built once, no lookup or allocation per call.</summary>
    public Action<float> CreateFloatInvoker(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        ParameterInfo[] parameters = method.GetParameters();
        if (!method.IsStatic || parameters.Length != 1 || parameters[0].ParameterType != typeof(float))
            throw new ArgumentException($"{method.DeclaringType?.FullName}.{method.Name} is not a static method taking one float.", nameof(method));
        if (method.ReturnType == typeof(void))
            return method.CreateDelegate<Action<float>>();
        Delegate typed = method.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(float), method.ReturnType));
        return (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), typed, typed.GetType().GetMethod("Invoke")!);
    }

    /// <summary>Whether <paramref name="type"/> is a type of this domain's loaded assemblies.</summary>
    public bool IsInterpretedType(Type type) =>
        AssemblyLoadContext.GetLoadContext(type.Assembly) == context;

    /// <summary>A new object of a loaded type, its constructor run.</summary>
    public object Instantiate(Type type, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsInterpretedType(type))
            throw new InterpreterException($"{type.FullName} is not a type of this domain.");
        return Activator.CreateInstance(type, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions, null, args, null)!;
    }

    public object? Instantiate(string fullName, params object?[]? args) =>
        GetType(fullName) is { } type ? Instantiate(type, args) : null;

    /// <summary>What the debug service answers: each loaded assembly and its types.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (Assembly assembly in LoadedAssemblies)
        {
            sb.Append("assembly ").Append(assembly.FullName).Append('\n');
            foreach (Type type in assembly.GetTypes())
                sb.Append("type ").Append(type.FullName).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Turns the taken assemblies into runtime assemblies, rewriting redirected call sites first.
    /// It may run on a background thread once every registration is made (the rewrite is the
    /// expensive part of a load); a call that needs the assembly meanwhile waits for it. A failure
    /// is kept: every later call that needs the assembly fails with it again.
    /// </summary>
    public void EnsureLoaded()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (materialized)
            return;
        lock (materializeGate)
        {
            if (materialized)
                return;
            if (materializeFailure is not null)
                ExceptionDispatchInfo.Throw(materializeFailure);
            try
            {
                Materialize();
            }
            catch (Exception ex)
            {
                materializeFailure = ex;
                throw;
            }
            materialized = true;
        }
    }

    private void Materialize()
    {
        foreach (Entry entry in entries)
        {
            if (entry.Assembly is not null)
                continue;
            // Unbound calls are checked by walking the call sites, which only Cecil does.
            if (entry.Module is null && AllowUnboundCLRMethod && entry.Marker == RedirectionList)
            {
                entry.Assembly = LoadShipped(entry);
                entry.LoadedAsShipped = true;
                continue;
            }
            ModuleDefinition module = entry.Module ?? ReadModule(entry.Bytes, entry.Symbols);
            CallSiteRewriter.Result result = CallSiteRewriter.Rewrite(
                module, redirections, AllowUnboundCLRMethod ? null : boundAssemblies, boundMethods);
            if (result.UnboundCalls.Count > 0)
            {
                throw new InterpreterException(
                    $"{entry.Name} calls {result.UnboundCalls.Count} unbound host method(s), first {result.UnboundCalls[0]}; unbound calls are not allowed.");
            }
            if (result.RewrittenSites == 0)
            {
                entry.Assembly = LoadFromBytes(entry.Bytes, entry.Symbols);
            }
            else
            {
                using var assemblyOut = new MemoryStream();
                using var symbolsOut = new MemoryStream();
                var parameters = new WriterParameters();
                if (entry.Symbols is not null)
                {
                    parameters.WriteSymbols = true;
                    parameters.SymbolStream = symbolsOut;
                    parameters.SymbolWriterProvider = new PortablePdbWriterProvider();
                }
                module.Write(assemblyOut, parameters);
                entry.Assembly = LoadFromBytes(assemblyOut.ToArray(), entry.Symbols is null ? null : symbolsOut.ToArray());
            }
            module.Dispose();
            entry.Module = null;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        StopDebugService();
        foreach (Entry entry in entries)
            entry.Module?.Dispose();
        if (IsCollectible)
            context.Unload();
        foreach (IDisposable file in imageFiles)
            file.Dispose();
    }

    /// <summary>
    /// A shipped assembly as it stands: its precompiled image for this system when it carries one
    /// and the system can load it by a sealed path (its code then needs no JIT), else its IL from
    /// bytes. Symbols are only given for debugging, which the IL serves best.
    /// </summary>
    private Assembly LoadShipped(Entry entry)
    {
        if (entry.Symbols is null && OperatingSystem.IsLinux() && PrecompiledImage.ThisSystem is { } system)
        {
            byte[]? image;
            try
            {
                image = PrecompiledImage.Find(entry.Bytes, system);
            }
            catch (BadImageFormatException)
            {
                image = null;
            }
            if (image is not null && PrecompiledImage.IsSameAssembly(image, entry.Name, entry.Marker)
                && SealedImageFile.TryCreate(image) is { } file)
            {
                try
                {
                    Assembly assembly = context.LoadFromAssemblyPath(file.Path);
                    imageFiles.Add(file);
                    entry.LoadedPrecompiled = true;
                    return assembly;
                }
                catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or FileNotFoundException)
                {
                    // A runtime that refuses the image (or a system without /proc) runs the IL.
                    file.Dispose();
                }
            }
        }
        return LoadFromBytes(entry.Bytes, entry.Symbols);
    }

    private Assembly LoadFromBytes(byte[] assembly, byte[]? symbols)
    {
        using var assemblyStream = new MemoryStream(assembly, writable: false);
        using MemoryStream? symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
        return context.LoadFromStream(assemblyStream, symbolStream);
    }

    private void ThrowIfMaterialized(string what)
    {
        if (IsCodeLoaded)
            throw new InterpreterException($"The hot-fix code is already loaded; {what} must be registered before its first use.");
    }

    private static bool IsHostAssembly(string name)
    {
        if (AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)))
            return true;
        // Not loaded yet but resolvable by the host: the default context would load its own copy later.
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string tpa)
        {
            foreach (string path in tpa.Split(Path.PathSeparator))
            {
                if (string.Equals(Path.GetFileNameWithoutExtension(path), name, StringComparison.OrdinalIgnoreCase))
                    return true;
            }
        }
        return false;
    }

    private static void CheckTargetShape(MethodInfo source, MethodInfo target)
    {
        if (!target.IsStatic || !target.IsPublic || target.DeclaringType is not { IsPublic: true } and not { IsNestedPublic: true })
            throw new ArgumentException("A redirection target must be a public static method of a public type.", nameof(target));
        var expected = new List<Type>();
        if (!source.IsStatic)
            expected.Add(source.DeclaringType!);
        expected.AddRange(source.GetParameters().Select(p => p.ParameterType));
        Type[] actual = target.GetParameters().Select(p => p.ParameterType).ToArray();
        int arity = source.IsGenericMethodDefinition ? source.GetGenericArguments().Length : 0;
        int targetArity = target.IsGenericMethodDefinition ? target.GetGenericArguments().Length : 0;
        bool sameShape = arity == targetArity
            && actual.Length == expected.Count
            && (arity > 0 || (actual.SequenceEqual(expected) && target.ReturnType == source.ReturnType));
        if (!sameShape)
            throw new ArgumentException($"{target.DeclaringType.FullName}.{target.Name} does not take and return what {source.DeclaringType?.FullName}.{source.Name} does.", nameof(target));
    }
}
