using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// Self-healing installs: a listed file found missing, of the wrong size, or unreadable when it is
/// loaded is left out of the local list, so the update fetches it again (a file of the packaged
/// copy into the persistent folder). Found before the update has passed, the same check fetches
/// it; found after, the update screen comes back and the check runs again; found by the
/// background hash pass after the game has started, the next start fetches it.
/// </summary>
public partial class VersionCheckMgr
{
    // Marked in this run and not yet handed to a check.
    private readonly HashSet<string> damaged = new(StringComparer.Ordinal);

    // Left out of the local list by the last check: forgotten once an update has fetched them.
    private string[] healing = [];

    // Names and files of the list in use, for the loaders' reports and the hash pass.
    private readonly HashSet<string> listedInUse = new(StringComparer.Ordinal);
    private ResourceHealing.Listed[] filesInUse = [];
    private bool watchingBundles;

    // Fetched again in this run already: if it fails once more, the server cannot give it either.
    private readonly HashSet<string> healedInRun = new(StringComparer.Ordinal);

    // Reported unusable by a loader, not yet checked against the list.
    private readonly HashSet<string> suspects = new(StringComparer.Ordinal);

    /// <summary>Whether files were found damaged since the last check, and a server can give them again.</summary>
    public bool HasDamageToHeal => damaged.Count > 0 && AppSetting.IsVersionCheck;

    /// <summary>
    /// A listed file a loader could not use. Only a suspect until <see cref="ConfirmDamage"/> finds
    /// that it is not the listed file: one that is would come from the server just the same.
    /// Names the list in use does not give are not the update's to fetch.
    /// </summary>
    public void MarkDamaged(string name)
    {
        if (!listedInUse.Contains(name) || healedInRun.Contains(name) || damaged.Contains(name) || !suspects.Add(name))
            return;
        // The loader's own line says why; this one says what follows.
        CLog.Log("Resource file could not be used, to be checked against its list: " + name);
    }

    /// <summary>
    /// After a start step failed: checks the listed MD5 of the suspects (of every file in use when
    /// there is none) off the frame. True when a damaged file can be fetched again.
    /// </summary>
    public async CTask<bool> ConfirmDamage()
    {
        ResourceHealing.Listed[] files = suspects.Count > 0
            ? filesInUse.Where(f => suspects.Contains(f.Name)).ToArray()
            : filesInUse.Where(f => !healedInRun.Contains(f.Name)).ToArray();
        suspects.Clear();
        if (!AppSetting.IsVersionCheck || files.Length == 0)
            return HasDamageToHeal;
        List<string> wrong = await OffTheFrame.Run(() => ResourceHealing.WrongHashes(files));
        Confirmed(wrong);
        return HasDamageToHeal;
    }

    /// <summary>Damaged files: remembered on disk for the next start and for the next check of this run.</summary>
    private void Confirmed(List<string> wrong)
    {
        wrong.RemoveAll(n => healedInRun.Contains(n) || !damaged.Add(n));
        if (wrong.Count == 0)
            return;
        CLog.Error("Resource files damaged, to be fetched again: " + string.Join(", ", wrong));
        string root = AppSetting.PersistentDataPath;
        RunningWorld.Require("Marking damaged files");
        BackgroundOperation<bool>.Start(() => ResourceHealing.Mark(root, wrong));
    }

    /// <summary>
    /// Brings the update screen back and runs the check again: it leaves the damaged files out of
    /// the local list, fetches them and takes the list into use again. A screen it had to put up
    /// again (the game had closed it) goes once the files are in.
    /// </summary>
    public async CTask HealDamaged()
    {
        if (healRunning)
        {
            await RoutineBase.WaitUntil(() => !healRunning);
            return;
        }
        healRunning = true;
        CLog.Log("Fetching damaged files again: " + string.Join(", ", damaged));
        // A bundle open with a damaged asset is let go: the next load reads the fetched file.
        foreach (string name in damaged)
            BundleLoader.Main.Unload(name, false);
        bool putUp = false;
        if (checkUI == null && Mgr.UI != null && Mgr.UI.canvas != null)
        {
            BuildScreen();
            putUp = true;
        }
        SetVersion(ResVersion);
        SetTitle(VerCheckLang.CheckResInfo);
        SetValue(0, true);
        isUpdateCheckComplete = false;
        ValidationVersion().Run();
        await RoutineBase.WaitUntil(() => isUpdateCheckComplete);
        healRunning = false;
        if (putUp)
            await Close();
    }

    private bool healRunning;

    /// <summary>
    /// A load of <paramref name="bundle"/> came back empty: when the loader could not use the file
    /// and it is not the listed one, it is fetched again (the update screen comes back) and true
    /// says the load may be tried once more.
    /// </summary>
    public async CTask<bool> HealLoadFailure(string bundle)
    {
        if (healRunning && healing.Contains(bundle))
        {
            await RoutineBase.WaitUntil(() => !healRunning);
            return true;
        }
        if (!suspects.Contains(bundle) && !damaged.Contains(bundle))
            return false;
        if (!damaged.Contains(bundle))
            await ConfirmDamage();
        if (!damaged.Contains(bundle))
            return false;
        await HealDamaged();
        return true;
    }

    /// <summary>The configuration database could not be built or read from its entry: true when the entry is damaged and can be fetched again.</summary>
    private async CTask<bool> HealConfig(string error)
    {
        MarkDamaged(AppSetting.ConfigName);
        return await ConfirmDamage();
    }

    /// <summary>
    /// Each start, after the local list is chosen: leaves out of it the files marked damaged and
    /// those missing or not of their listed size (cheap: no file is read). True when any went.
    /// </summary>
    public async CTask<bool> DropDamagedEntries()
    {
        ABResInfo? local = persistentABRes;
        string[] known = damaged.ToArray();
        damaged.Clear();
        healedInRun.UnionWith(known);
        // A list saved mid-update queues everything anyway; without a version service nothing can be fetched.
        if (local is null || local.Version == 0 || !AppSetting.IsVersionCheck)
            return false;
        string root = AppSetting.PersistentDataPath;
        ResourceHealing.Listed[] files = ListedFiles(local);
        (List<string> drop, bool owed) = await OffTheFrame.Run(() =>
        {
            bool owedSweep = ResourceCleanup.HasEarlierNames(root);
            var names = new SortedSet<string>(ResourceHealing.Read(root), StringComparer.Ordinal);
            names.UnionWith(known);
            List<string> wrong = ResourceHealing.WrongSizes(files);
            names.UnionWith(wrong);
            if (wrong.Count > 0 || known.Length > 0)
                ResourceHealing.Mark(root, names);
            return new HealReading(names.ToList(), owedSweep);
        });
        sweepOwed = owed;
        var left = new List<string>();
        foreach (string name in drop)
        {
            if (local.dicFileInfo.Remove(name))
                left.Add(name);
        }
        healing = left.ToArray();
        healedInRun.UnionWith(left);
        if (left.Count > 0)
            CLog.Log("Left out of the local list, to be fetched again: " + string.Join(", ", left));
        return left.Count > 0;
    }

    /// <summary>After a complete list reached the disk: the files left out were fetched (or are no longer listed).</summary>
    public async CTask ForgetHealed()
    {
        if (healing.Length == 0)
            return;
        string root = AppSetting.PersistentDataPath;
        var done = new HashSet<string>(healing, StringComparer.Ordinal);
        healing = [];
        await OffTheFrame.Run(() => ResourceHealing.Clear(root, done));
    }

    /// <summary>
    /// After the game has started: reads every local file of the list in use on a background
    /// thread and marks those whose MD5 is not the listed one, for the next update.
    /// </summary>
    public async CTask CheckHashesInBackground()
    {
        ResourceHealing.Listed[] files = filesInUse;
        if (files.Length == 0)
            return;
        List<string> wrong = await OffTheFrame.Run(() => ResourceHealing.WrongHashes(files));
        Confirmed(wrong);
    }

    /// <summary>Called by <see cref="SetComplate"/>: what the list in use names, and the loader's reports of unusable bundles.</summary>
    private void WatchListInUse(ABResInfo inUse)
    {
        listedInUse.Clear();
        foreach (string name in inUse.dicFileInfo.Keys)
            listedInUse.Add(name);
        filesInUse = ListedFiles(inUse);
        if (watchingBundles)
            return;
        watchingBundles = true;
        BundleLoader.Main.BundleFailed += (bundle, _) => MarkDamaged(bundle);
    }

    /// <summary>Where each entry lies on this disk; a packaged file only when the packaged copy is a plain folder.</summary>
    private static ResourceHealing.Listed[] ListedFiles(ABResInfo list)
    {
        string root = AppSetting.PersistentDataPath;
        string packaged = AppSetting.StreamingAssetsPath;
        bool packagedOnDisk = WebRequest.LocalPathOf(packaged) is not null || Path.IsPathRooted(packaged);
        return list.dicFileInfo.Values
            .Select(e => new ResourceHealing.Listed(
                e.File,
                e.isStreaming ? (packagedOnDisk ? ResourceName.WritePathOf(packaged, e.File) : null) : ResourceName.WritePathOf(root, e.File),
                e.Size,
                e.MD5))
            .ToArray();
    }

    // What the heal step read off the frame; a class, so the background step over it needs no
    // code compiled at run time (a value tuple of the framework's would).
    private sealed record HealReading(List<string> Drop, bool Owed);
}
