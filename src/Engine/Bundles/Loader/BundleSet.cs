namespace Velk.Engine;

/// <summary>
/// The bundles a loader knows (loaded or being loaded), by name: reading a bundle's file and
/// opening it on a background thread, taking references on its dependencies (from the manifest
/// before the file, from its header after), and forgetting a bundle with what it holds.
/// Main thread only.
/// </summary>
internal sealed class BundleSet
{
    private readonly World world;
    private readonly BundleAddresses addresses;
    private readonly BundleLog log;
    private readonly Dictionary<string, LoadedBundle> bundles = new(StringComparer.Ordinal);

    public BundleSet(World world, BundleAddresses addresses, BundleLog log)
    {
        this.world = world;
        this.addresses = addresses;
        this.log = log;
    }

    /// <summary>Read by <see cref="BundleLoader.Begin"/>; without it dependencies come from each bundle's header.</summary>
    public BundleManifest? Manifest { get; set; }

    /// <summary>Every known bundle; the collection itself, so a walk over it (the delayed-unload check) allocates nothing.</summary>
    public Dictionary<string, LoadedBundle>.ValueCollection All => bundles.Values;

    /// <summary>Known: loaded or being loaded.</summary>
    public LoadedBundle? Known(string bundle) => bundles.TryGetValue(bundle, out LoadedBundle? b) ? b : null;

    /// <summary>Loaded: its file was read and its header checked.</summary>
    public LoadedBundle? Loaded(string bundle) => Known(bundle) is { IsReady: true } b ? b : null;

    public bool IsCurrent(LoadedBundle b) => !b.IsGone && bundles.TryGetValue(b.Name, out LoadedBundle? known) && ReferenceEquals(known, b);

    /// <summary>The bundle's record, loading it (dependencies first) when it is not known yet; null when it has no address.</summary>
    public LoadedBundle? Acquire(string bundle)
    {
        if (bundles.TryGetValue(bundle, out LoadedBundle? known))
            return known;
        string? address = addresses.Of(bundle);
        if (address is null)
            return null;
        var b = new LoadedBundle(bundle, address);
        bundles[bundle] = b;
        if (Manifest is not null)
        {
            foreach (string dep in Manifest.GetDependencies(bundle))
                AttachDependency(b, dep);
        }
        if (WebRequest.LocalPathOf(address) is { } path)
        {
            ReadLocal(b, path);
            return b;
        }
        WebRequest request = WebRequest.Get(address).Send();
        request.Completed += _ => OnFileRead(b, request);
        return b;
    }

    /// <summary>
    /// A bundle on this machine: read into a pooled buffer on a background thread (the reader gives
    /// the buffer back when the bundle goes), so a screen's bundles allocate no large arrays each
    /// time it opens. It goes the way a request's body goes (the frame takes the read file, then a
    /// background thread opens it), and fails as a request would.
    /// </summary>
    private void ReadLocal(LoadedBundle b, string path)
    {
        BackgroundWork.Start(() =>
        {
            PooledBytes bytes = default;
            string? error = null;
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                if (file.Length > int.MaxValue)
                    throw new IOException($"the file is too large ({file.Length} bytes)");
                bytes = PooledBytes.Rent((int)file.Length);
                file.ReadExactly(bytes.Buffer, 0, bytes.Length);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                bytes.Dispose();
                bytes = default;
                error = $"Cannot read file '{path}' ({ex.Message})";
            }
            world.MainThread.Post(() => OnLocalRead(b, bytes, error));
            return Task.CompletedTask;
        });
    }

    private void OnLocalRead(LoadedBundle b, PooledBytes bytes, string? readError)
    {
        if (!IsCurrent(b))
        {
            bytes.Dispose();
            return;
        }
        if (readError is not null)
        {
            Drop(b, force: false, error: null);
            log.Fail(b.Name, $"Bundle '{b.Name}' cannot be read from '{b.Address}': {readError}");
            return;
        }
        OpenOffTheFrame(b, () => BundleReader.Open(bytes));
    }

    /// <summary>Makes <paramref name="dependency"/> a dependency of <paramref name="b"/>, loading it and taking a reference on it.</summary>
    public void AttachDependency(LoadedBundle b, string dependency)
    {
        if (dependency == b.Name || b.Dependencies.Any(d => d.Name == dependency))
            return;
        LoadedBundle? dep = Acquire(dependency);
        if (dep is null)
        {
            log.Write(LogLevel.Warning, $"Bundle '{b.Name}' depends on '{dependency}', which has no address");
            return;
        }
        dep.TakeReference();
        b.Dependencies.Add(dep);
    }

    /// <summary>Runs <paramref name="then"/> once the bundle is ready and each of its dependencies has settled.</summary>
    public void WhenUsable(LoadedBundle b, Action<bool> then)
    {
        b.WhenSettled(ok =>
        {
            if (!ok)
            {
                then(false);
                return;
            }
            LoadedBundle[] deps = b.Dependencies.ToArray();
            int waiting = deps.Length + 1;
            void One(bool _)
            {
                if (--waiting == 0)
                    then(IsCurrent(b));
            }
            foreach (LoadedBundle d in deps)
                d.WhenSettled(One);
            One(true);
        });
    }

    /// <summary>
    /// Forgets a bundle (unloaded, or failed with <paramref name="error"/>) and releases what it
    /// holds: its reader, its assets (destroyed when forced) and the reference it gave each
    /// dependency; a dependency left without references and not pending is dropped too.
    /// </summary>
    public void Drop(LoadedBundle b, bool force, string? error)
    {
        if (b.IsGone)
            return;
        if (error is not null)
            log.Write(LogLevel.Error, error);
        b.IsGone = true;
        if (bundles.TryGetValue(b.Name, out LoadedBundle? known) && ReferenceEquals(known, b))
            bundles.Remove(b.Name);
        b.Reader?.Dispose();
        if (force)
        {
            foreach (EngineObject asset in b.Assets.Values)
                EngineObject.Destroy(asset);
        }
        b.Assets.Clear();
        b.Settle();
        foreach (LoadedBundle dep in b.Dependencies)
        {
            dep.DropReferences(1);
            if (dep.References <= 0 && !dep.Pending)
                Drop(dep, force, error: null);
        }
        b.Dependencies.Clear();
    }

    private void OnFileRead(LoadedBundle b, WebRequest request)
    {
        if (!IsCurrent(b))
            return;
        if (request.Error is not null)
        {
            Drop(b, force: false, error: null);
            log.Fail(b.Name, $"Bundle '{b.Name}' cannot be read from '{b.Address}': {request.Error}");
            return;
        }
        byte[] bytes = request.Data;
        OpenOffTheFrame(b, () => BundleReader.Open(bytes));
    }

    /// <summary>Opens a read bundle on a background thread; the frame after, <see cref="OnOpened"/> takes it.</summary>
    private void OpenOffTheFrame(LoadedBundle b, Func<BundleReader> open)
    {
        BackgroundWork.Start(() =>
        {
            BundleReader? reader = null;
            string? error = null;
            try
            {
                reader = open();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                error = $"Bundle '{b.Name}' from '{b.Address}' cannot be used: {ex.Message}";
            }
            world.MainThread.Post(() => OnOpened(b, reader, error));
            return Task.CompletedTask;
        });
    }

    private void OnOpened(LoadedBundle b, BundleReader? reader, string? error)
    {
        if (!IsCurrent(b))
        {
            reader?.Dispose();
            return;
        }
        if (reader is null)
        {
            Drop(b, force: false, error: null);
            log.Fail(b.Name, error ?? $"Bundle '{b.Name}' cannot be used");
            return;
        }
        if (reader.Name != b.Name)
            log.Write(LogLevel.Warning, $"Bundle '{b.Name}' calls itself '{reader.Name}' in its header");
        b.Reader = reader;
        foreach (string dep in reader.Header.Dependencies)
            AttachDependency(b, dep);
        b.Settle();
    }
}
