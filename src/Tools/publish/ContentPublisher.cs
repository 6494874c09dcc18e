/*
 * Builds the published folders in memory and in temporary folders first, and replaces the earlier
 * publish only at the end. PublishOnce signs the assembly, builds the remote files, derives the
 * packaged copy from them, decides the version, then writes both trees into staging folders and
 * swaps them in. The two trees are name-to-bytes dictionaries, from which the hashes, lists and
 * platform folders are made. The last publish is read and consulted throughout, so its folders
 * must stay in place until the swap. A dry run goes through the same steps but leaves the output
 * folders alone.
 */
using System.Text;
using System.Text.Json;
using Velk.DevServer;
using Velk.Engine;
using Velk.Tools.Build;
using Velk.Tools.Tables;

namespace Velk.Tools.Publish;

/// <summary>
/// Turns the built game assembly and content/ into what the executable ships (packaged/) and
/// what the resource server holds (remote/): bundles and manifest, the hot-fix bundles with
/// the signed assembly, the "Config" entry, the resource lists and the version records.
/// </summary>
public sealed class ContentPublisher
{
    public const string PackagedFolderName = "packaged";
    public const string RemoteFolderName = "remote";
    public const string TablesFolderName = "tables";
    /// <summary>
    /// The same word as PackagedFolderName but another place: this one lies under the content
    /// folder and is read, the other lies under the output folder and is replaced.
    /// </summary>
    public const string PackagedSourcesFolderName = "packaged";

    /// <summary>Marks a folder as written here, so a later publish may replace it.</summary>
    public const string MarkerFileName = ".velk-publish";

    /// <summary>
    /// In the order PublishOnce raises them. A name changed or a step moved here must be changed in
    /// the Step calls too, since the strings are repeated there.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps = ["Signature", "Bundles", "Config", "Packaged copy", "Versions", "Folders"];

    private readonly PublishInputs inputs;
    private readonly List<string> warnings = new();

    public ContentPublisher(PublishInputs inputs)
    {
        this.inputs = inputs;
    }

    /// <summary>Raised with the name of each of <see cref="Steps"/> as it begins.</summary>
    public event Action<string>? StepStarted;

    /// <summary>
    /// This is the live list: a second Publish on the same instance empties it and fills it again.
    /// </summary>
    public IReadOnlyList<string> Warnings => warnings;

    /// <exception cref="PublishException">An input is missing or wrong; the message names it.</exception>
    public PublishResult Publish()
    {
        // Only these two exception types are turned into PublishException. Other I/O failures pass
        // through unchanged, so callers have to handle IOException themselves.
        try
        {
            return PublishOnce();
        }
        catch (Exception ex) when (ex is InvalidDataException or DirectoryNotFoundException)
        {
            // The bundle build names the source file in its message.
            throw new PublishException(ex.Message, ex);
        }
    }

    /// <summary>
    /// Checks come first, then building in a temporary folder, then staging and swapping. An
    /// exception before the first swap leaves the earlier packaged and remote folders as they were.
    /// </summary>
    private PublishResult PublishOnce()
    {
        warnings.Clear();
        string content = inputs.ContentRoot;
        if (!Directory.Exists(content))
            throw new PublishException($"{content}: content folder not found.");
        string releasePath = Path.Combine(content, ReleaseSettings.FileName);
        ReleaseSettings release = ReleaseSettings.Load(releasePath);
        RequireFile(inputs.AssemblyPath, "the built game assembly; build src/Game first");
        RequireFile(inputs.SymbolsPath, "the game assembly's symbol file");
        CheckResUrl(inputs.ResUrl);
        string output = Path.GetFullPath(inputs.OutputFolder);
        string packagedTarget = Path.Combine(output, PackagedFolderName);
        string remoteTarget = Path.Combine(output, RemoteFolderName);
        // Both targets are checked before any work, so a folder that is not ours stops the publish
        // early instead of after a long build.
        CheckReplaceable(packagedTarget);
        CheckReplaceable(remoteTarget);
        // Read while the earlier publish is still in place. It supplies the key path for signing
        // and the state the version decision compares with.
        LastPublish last = LastPublish.Read(output, release.Platforms, inputs.ShippedPublicKey);

        // The random name keeps two publishes running at once from sharing files.
        string work = Path.Combine(Path.GetTempPath(), "velk-res-publish", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        // Stage adds each folder it creates, so the finally block can remove those left by a
        // failure. After a swap the staging path no longer exists and its removal does nothing.
        var stages = new List<string>();
        try
        {
            Step("Signature");
            // What is signed is what ships: the assembly with its call sites rewritten for the shell's redirections.
            ShippedAssembly.Result shipped = ShippedAssembly.For(inputs.AssemblyPath, inputs.SymbolsPath);
            if (shipped.NotRewritten is not null)
                warnings.Add($"{inputs.AssemblyPath} ships as built, its call sites not rewritten ({shipped.NotRewritten}): the shell rewrites it at every start");
            if (shipped.NotPrecompiled is not null)
                warnings.Add($"{inputs.AssemblyPath} ships without a precompiled image ({shipped.NotPrecompiled}): the game's code is JIT-compiled at every start");
            string shippedAssembly = Path.Combine(work, HotFixBundles.AssemblyAsset + ".dll");
            string shippedSymbols = Path.Combine(work, HotFixBundles.AssemblyAsset + ".pdb");
            // The bundle builder takes files, not bytes, so the rewritten assembly, its symbols
            // and its signature are put into the work folder rather than over the build output.
            File.WriteAllBytes(shippedAssembly, shipped.Assembly);
            File.WriteAllBytes(shippedSymbols, shipped.Symbols);
            // Signs the same bytes that were just written for bundling. A signature over the input
            // file would not match what ships whenever the assembly was rewritten.
            DevSignature.Result signature = DevSignature.For(shipped.Assembly, inputs.AssemblyPath + ShippedAssembly.SignatureSuffix,
                inputs.KeysFolder, last.ShippedPublicKeyPath, inputs.DryRun);
            string signatureFile = Path.Combine(work, HotFixBundles.SignatureAsset + HotFixSignature.SignatureExtension);
            File.WriteAllBytes(signatureFile, signature.Signature);

            Step("Bundles");
            // Templates are checked against the types the game will run with: a misspelled type or member fails here.
            if (!ContentTypes.Load(inputs.AssemblyPath))
                warnings.Add($"{inputs.AssemblyPath} is not a .NET assembly: templates are checked against the shell's component types only");
            var remoteBuilder = new BundleBuilder(content, Path.Combine(work, "remote-bundles")) { CheckTypes = true };
            // Added before Plan and Build, so that the hot-fix files are part of both.
            remoteBuilder.ExtraFiles.AddRange(HotFixBundles.Files(shippedAssembly, shippedSymbols, signatureFile));
            IReadOnlyList<ContentBundle> remotePlan = remoteBuilder.Plan();
            IReadOnlyList<BuiltBundle> remoteBuilt = remoteBuilder.Build(remotePlan);
            warnings.AddRange(remoteBuilder.Warnings);
            // Ordinal sorting gives the same order of names on every machine, whatever its
            // culture.
            var remote = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (BuiltBundle bundle in remoteBuilt)
                remote[bundle.Name] = File.ReadAllBytes(bundle.Path);
            // The manifest is one of the published files, under its own name. PackagedCopy
            // replaces it in its own dictionary when the packaged bundles differ.
            remote[BundleManifest.DefaultFileName] = File.ReadAllBytes(remoteBuilder.ManifestPath);

            Step("Config");
            remote[AppSetting.ConfigName] = BuildConfig(Path.Combine(content, TablesFolderName));

            Step("Packaged copy");
            SortedDictionary<string, byte[]> packaged = PackagedCopy(release, remote, remotePlan, remoteBuilt, work);
            // One record per remote file with its size and hash, plus the hash of the packaged
            // file of that name, or null when the packaged copy leaves it out. Names that only the
            // overlay builds are not in this map.
            var files = remote.ToDictionary(
                f => f.Key,
                f => new PublishedFile(f.Key, f.Value.LongLength, MD5Utils.MD5ByteFile(f.Value), packaged.TryGetValue(f.Key, out byte[]? p) ? MD5Utils.MD5ByteFile(p) : null),
                StringComparer.Ordinal);

            Step("Versions");
            // Weighs the configured version and the new hashes against the last publish. The
            // version it returns, not the one in release.json, goes into the remote lists and
            // records.
            VersionGuard.Decision version = VersionGuard.Decide(release.EffectiveRemoteResVersion, last, release.Platforms, files, inputs.Bump, releasePath, remoteTarget);
            int packagedVersion = release.PackagedResVersion;
            int remoteVersion = version.Version;
            WarnAboutVersions(packaged, remote, packagedVersion, remoteVersion);

            Step("Folders");
            // A dry run has done all the building and checking by now and skips just the writing.
            // The result below still names the target paths.
            if (!inputs.DryRun)
            {
                // Both trees are completed in staging folders before either target is touched.
                string packagedStage = Stage(output, PackagedFolderName, stages);
                CopyPackagedSources(Path.Combine(content, PackagedSourcesFolderName), packagedStage, release.Platforms);
                WritePlatformFolders(packagedStage, release.Platforms, packaged, packagedVersion, isStreaming: true);
                string remoteStage = Stage(output, RemoteFolderName, stages);
                WritePlatformFolders(remoteStage, release.Platforms, remote, remoteVersion, isStreaming: false);
                // Runs after the lists are written, because it signs their bytes, and before the
                // swap, because it is given the paths of the earlier signatures in the target.
                SignRemoteLists(remoteStage, remoteTarget, release.Platforms, inputs.KeysFolder);
                WriteVersionRecords(remoteStage, remoteTarget, release, remoteVersion, inputs.ResUrl, inputs.KeysFolder);
                Swap(packagedStage, packagedTarget);
                Swap(remoteStage, remoteTarget);
                // Written after both swaps, so the key beside the folders changes only once the
                // new content is in place.
                File.WriteAllText(Path.Combine(output, HotFixSignature.PublicKeyFileName), signature.PublicKeyPem);
                // release.json is changed last: a publish that fails earlier leaves the version in
                // it untouched.
                if (version.Bumped && inputs.Bump == VersionBump.ReleaseFile)
                    ReleaseFileBump.Write(releasePath, remoteVersion);
            }

            return new PublishResult(packagedTarget, remoteTarget, Path.Combine(output, HotFixSignature.PublicKeyFileName), packagedVersion, remoteVersion, release.Platforms, files.Values.ToList(), signature.Reused)
            {
                PreviousRemoteResVersion = version.PreviousVersion,
                Changes = version.Changes,
                Bumped = version.Bumped,
                DryRun = inputs.DryRun,
            };
        }
        finally
        {
            TryDelete(work);
            foreach (string stage in stages)
                TryDelete(stage);
        }
    }

    /// <summary>The records, each signed: a release shell acts on no record without the publisher's signature.</summary>
    private static void WriteVersionRecords(string remoteStage, string remoteTarget, ReleaseSettings release, int remoteVersion, string? resUrl, string keysFolder)
    {
        // One sealer signs the records file and the replies of all platforms. It is given the path
        // of the earlier records, so this must run before the swap removes them.
        using var sealer = new RecordSealer(keysFolder, [Path.Combine(remoteTarget, VersionRecords.FileName)]);
        File.WriteAllText(Path.Combine(remoteStage, VersionRecords.FileName), VersionRecordsWriter.Write(release, remoteVersion, resUrl, sealer));
        foreach (string platform in release.Platforms)
        {
            string path = VersionRecordsWriter.ReplyPath(remoteStage, platform);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, VersionRecordsWriter.WriteReply(release, platform, remoteVersion, resUrl, sealer));
        }
    }

    private static void CheckResUrl(string? resUrl)
    {
        // No address given is valid, and the null is passed on to the record writer.
        if (resUrl is null)
            return;
        // A relative path, another scheme such as ftp, or an address with a query or fragment is
        // refused.
        if (!Uri.TryCreate(resUrl, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) || address.Query.Length > 0 || address.Fragment.Length > 0)
            throw new PublishException($"--res-url {resUrl}: must be the http:// or https:// address remote/ is served at, without query or fragment (such as https://cdn.example.com/morvel/).");
    }

    private void Step(string name) => StepStarted?.Invoke(name);

    private static void RequireFile(string path, string what)
    {
        if (!File.Exists(path))
            throw new PublishException($"{path}: not found ({what}).");
    }

    /// <summary>
    /// Reads the table sources and packs them into the bytes of one entry. The table error is
    /// converted here because Publish does not convert that type.
    /// </summary>
    private static byte[] BuildConfig(string tablesFolder)
    {
        try
        {
            return ConfigDatabaseBuilder.BuildConfigEntry(TableSourceReader.ReadFolder(tablesFolder));
        }
        catch (TableSourceException ex)
        {
            throw new PublishException(ex.Message, ex);
        }
    }

    /// <summary>
    /// The packaged copy: the remote files, with the overlay's older bundle sources built in
    /// their place and the remote-only names left out; its manifest lists what it ships.
    /// </summary>
    private SortedDictionary<string, byte[]> PackagedCopy(
        ReleaseSettings release,
        SortedDictionary<string, byte[]> remote,
        IReadOnlyList<ContentBundle> remotePlan,
        IReadOnlyList<BuiltBundle> remoteBuilt,
        string work)
    {
        // Starts with the remote entries in a dictionary of its own. Entries are replaced or
        // removed here, and the remote dictionary stays as it is.
        var packaged = new SortedDictionary<string, byte[]>(remote, StringComparer.Ordinal);
        // Holds bundles only. The manifest and the Config entry are not keys here, which matters
        // for the removals below.
        var dependencies = remoteBuilt.ToDictionary(b => b.Name, b => b.Dependencies, StringComparer.Ordinal);
        bool bundlesChanged = false;
        if (!string.IsNullOrEmpty(release.PackagedOverlay))
        {
            foreach (BuiltBundle bundle in BuildOverlay(Path.Combine(inputs.ContentRoot, release.PackagedOverlay), remotePlan, Path.Combine(work, "packaged-bundles")))
            {
                // An overlay bundle unknown to the server still goes into the packaged copy; it
                // only earns a warning.
                if (!remote.ContainsKey(bundle.Name))
                    warnings.Add($"the packaged overlay builds '{bundle.Name}', which the server does not have; the shell drops it from its list after the first update");
                packaged[bundle.Name] = File.ReadAllBytes(bundle.Path);
                dependencies[bundle.Name] = bundle.Dependencies;
                bundlesChanged = true;
            }
        }
        foreach (string pattern in release.RemoteOnly)
        {
            // Patterns are matched against the remote names, so a name that only the overlay
            // builds is not removed. A pattern without a match stops the publish, which catches a
            // misspelled one.
            List<string> names = remote.Keys.Where(n => ReleaseSettings.Matches(pattern, n)).ToList();
            if (names.Count == 0)
                throw new PublishException($"{Path.Combine(inputs.ContentRoot, ReleaseSettings.FileName)}: \"remoteOnly\" names '{pattern}', which this publish does not produce; it produces {string.Join(", ", remote.Keys)}.");
            foreach (string name in names)
            {
                packaged.Remove(name);
                // The compound assignment evaluates Remove even when the flag is already true. For
                // an entry that is not a bundle, such as Config, Remove gives false and the
                // manifest needs no rebuild.
                bundlesChanged |= dependencies.Remove(name);
            }
        }
        // Without a rebuild, the copied remote manifest would list bundles that are not packaged
        // or dependencies of replaced ones. If the manifest itself was left out as remote-only,
        // none is made.
        if (bundlesChanged && packaged.ContainsKey(BundleManifest.DefaultFileName))
        {
            var manifest = new BundleManifest();
            // With bundles a, b and c remote and b remote-only, the new manifest lists a and c. A
            // dependency list is kept as built, even when it names a bundle left out.
            foreach (string name in dependencies.Keys.Where(packaged.ContainsKey).Order(StringComparer.Ordinal))
                manifest.Set(name, dependencies[name]);
            packaged[BundleManifest.DefaultFileName] = manifest.ToJson();
        }
        return packaged;
    }

    /// <summary>
    /// Builds each bundle folder of the overlay from its own files plus the files of the same
    /// content folder it does not replace.
    /// </summary>
    private IReadOnlyList<BuiltBundle> BuildOverlay(string overlayRoot, IReadOnlyList<ContentBundle> remotePlan, string outputFolder)
    {
        string overlayBundles = Path.Combine(overlayRoot, ContentLayout.BundlesFolder);
        if (!Directory.Exists(overlayBundles))
            throw new PublishException($"{overlayBundles}: the packaged overlay named in {ReleaseSettings.FileName} has no '{ContentLayout.BundlesFolder}' folder.");
        // Rooted at the overlay, so its own files are found there; the files it lacks are added
        // below from the main content.
        var builder = new BundleBuilder(overlayRoot, outputFolder) { CheckTypes = true };
        foreach (ContentBundle bundle in ContentLayout.Scan(overlayRoot))
        {
            // A bundle that exists only in the overlay has nothing to be completed with and is
            // built from its own files.
            ContentBundle? original = remotePlan.FirstOrDefault(b => b.Name == bundle.Name);
            if (original is null)
                continue;
            // The bundle's place below the bundles folder, with forward slashes, is the prefix of
            // each added file's name.
            string relative = Path.GetRelativePath(overlayBundles, bundle.Folder).Replace(Path.DirectorySeparatorChar, '/');
            var replaced = Directory.GetFiles(bundle.Folder).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
            // An asset may come with a separate data file. Both are looked at on their own, so the
            // overlay can replace one and keep the other.
            foreach (string source in original.Assets.SelectMany(a => a.DataFile is null ? [a.File] : new[] { a.File, a.DataFile }))
            {
                // If the main bundle has a.png and b.png and the overlay holds only a.png, b.png
                // is added from the main content. Names are compared with case.
                if (!replaced.Contains(Path.GetFileName(source)))
                    builder.ExtraFiles.Add((relative + "/" + Path.GetFileName(source), source));
            }
        }
        IReadOnlyList<BuiltBundle> built = builder.Build();
        warnings.AddRange(builder.Warnings.Select(w => "packaged overlay: " + w));
        return built;
    }

    private void WarnAboutVersions(SortedDictionary<string, byte[]> packaged, SortedDictionary<string, byte[]> remote, int packagedVersion, int remoteVersion)
    {
        // Equal counts, and each remote name found with the same bytes, together mean the two sets
        // are identical; neither test would do alone.
        bool same = packaged.Count == remote.Count && remote.All(r => packaged.TryGetValue(r.Key, out byte[]? p) && p.AsSpan().SequenceEqual(r.Value));
        // Identical copies at packaged version 3 and remote version 5 give this warning. Identical
        // copies at the same version give none.
        if (same && remoteVersion > packagedVersion)
            warnings.Add($"the packaged copy equals the remote one: a first start records version {remoteVersion} but downloads nothing");
        // Differing copies that both say version 3 give this warning. Differing copies with a
        // higher remote version are the normal update and pass quietly.
        if (!same && remoteVersion == packagedVersion)
            warnings.Add($"the packaged and the remote copy differ at the same resource version {remoteVersion}: the shell keeps the packaged files");
    }

    /// <summary>content/packaged/: the packaged templates and texts, copied as they are after a check of the readable kinds.</summary>
    private static void CopyPackagedSources(string sources, string stage, IReadOnlyList<string> platforms)
    {
        // The folder is optional; without it the packaged tree holds just the platform folders.
        if (!Directory.Exists(sources))
            return;
        foreach (string top in Directory.GetFileSystemEntries(sources))
        {
            string name = Path.GetFileName(top);
            // Case is ignored because android and Android would be the same folder on some file
            // systems. Files are checked as well as folders, since either would collide.
            if (platforms.Contains(name, StringComparer.OrdinalIgnoreCase))
                throw new PublishException($"{top}: a packaged source may not be named like a platform folder; the resource files of {name} go there.");
        }
        foreach (string file in Directory.EnumerateFiles(sources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(sources, file);
            // Leaves out a file when any part of its relative path starts with a dot, whether that
            // is the file itself or a folder above it.
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
                continue;
            // The bytes that are checked are the bytes that are written, so the file is read once.
            byte[] bytes = File.ReadAllBytes(file);
            CheckPackagedSource(file, bytes);
            string target = Path.Combine(stage, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    private static void CheckPackagedSource(string file, byte[] bytes)
    {
        // The packaged templates and scenes are the shell's own: its types must be loaded to be found.
        _ = typeof(CanvasAdaptive).Assembly;
        try
        {
            // The longer endings are tested first because they also end in .json and would
            // otherwise get only the syntax check. Files of other kinds pass unchecked.
            if (file.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
                TemplateReferences.Check(bytes, checkTypes: true);
            else if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }).Dispose();
        }
        catch (Exception ex) when (ex is TemplateException or JsonException)
        {
            throw new PublishException($"{file}: {ex.Message}", ex);
        }
    }

    private static void WritePlatformFolders(string stage, IReadOnlyList<string> platforms, SortedDictionary<string, byte[]> files, int version, bool isStreaming)
    {
        // One list text serves all platforms, since version, mode and files are the same for each.
        string list = ResourceListWriter.Write(version, isStreaming, files);
        // Null while the first platform is being written. After that it names the folder the
        // others link to.
        string? first = null;
        foreach (string platform in platforms)
        {
            string folder = Path.Combine(stage, platform);
            Directory.CreateDirectory(folder);
            // Written without a byte order mark. For the remote tree these exact bytes are signed
            // afterwards, so the list must not be changed later.
            File.WriteAllText(Path.Combine(folder, AppSetting.ABFiles), list, new UTF8Encoding(false));
            foreach ((string name, byte[] bytes) in files)
            {
                string relative = name.Replace('/', Path.DirectorySeparatorChar);
                string path = Path.Combine(folder, relative);
                // Resource names may contain slashes, so the folders they imply are created before
                // the link or file.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The platforms carry the same bytes: one file, linked into the other folders.
                if (first is null || !HardLink.TryCreate(Path.Combine(first, relative), path))
                    File.WriteAllBytes(path, bytes);
            }
            // Set only after the first folder is complete, so each link has an existing file to
            // point to. When a link cannot be made, the bytes are written as a separate copy.
            first ??= folder;
        }
    }

    /// <summary>Each remote list gets its signature beside it; the shell refuses a list without one.</summary>
    private static void SignRemoteLists(string stage, string target, IReadOnlyList<string> platforms, string keysFolder)
    {
        foreach (string platform in platforms)
        {
            // Read back from the stage rather than taken from memory, so the signature covers the
            // file exactly as it will be served.
            byte[] list = File.ReadAllBytes(Path.Combine(stage, platform, AppSetting.ABFiles));
            byte[] signature = ListSignature.For(list, keysFolder, Path.Combine(target, platform, SignedList.SignatureFileName));
            File.WriteAllBytes(Path.Combine(stage, platform, SignedList.SignatureFileName), signature);
        }
    }

    /// <summary>A new folder beside the target (same volume, so the swap is a rename).</summary>
    private static string Stage(string output, string name, List<string> stages)
    {
        string stage = Path.Combine(output, "." + name + ".staging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(stage);
        // Registered before the marker is written, so a failed write still gets the folder cleaned
        // up.
        stages.Add(stage);
        // The marker moves with the folder in the swap, and there it lets the next publish pass
        // CheckReplaceable.
        File.WriteAllText(Path.Combine(stage, MarkerFileName), "Written by velk-res publish; replaced whole on every publish.\n");
        return stage;
    }

    /// <summary>A folder may be replaced when it does not exist, is empty, or was written by a publish.</summary>
    private static void CheckReplaceable(string folder)
    {
        // Throws only when all three hold: the folder exists, it has contents, and it lacks the
        // marker. This guards a folder of the user's own from the recursive delete in Swap.
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() && !File.Exists(Path.Combine(folder, MarkerFileName)))
            throw new PublishException($"{folder}: exists and was not written by velk-res publish; move it away or choose another --out.");
    }

    private static void Swap(string stage, string target)
    {
        // Directory.Move needs a target that does not exist, so the old folder goes first.
        // CheckReplaceable must have passed for this path before.
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        Directory.Move(stage, target);
    }

    /// <summary>
    /// Runs inside a finally block, so a locked or protected file is ignored here; throwing would
    /// hide the error that ended the publish.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
