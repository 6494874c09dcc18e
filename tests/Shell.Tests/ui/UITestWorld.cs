using System.Numerics;
using System.Text;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.UI;

/// <summary>
/// A headless engine with the real start scene (the "UICanvas" object), the routine, asset and
/// UI managers, and a temp folder for bundles.
/// </summary>
public sealed class UITestWorld : IDisposable
{
    public const string UIRootBundle = "ui/uiroot.prefab.bundle";

    private readonly string folder = Directory.CreateTempSubdirectory("velk-ui-").FullName;

    public UITestWorld(int width = 1080, int height = 1920, params ScreenRect[] cutouts)
    {
        Host = new HeadlessHost();
        SortingLayer.Define();
        World.Current!.Log.ConsoleEnabled = false;
        World.Current!.Screen.Width = width;
        World.Current!.Screen.Height = height;
        World.Current!.Screen.Cutouts = cutouts;
        World.Current!.Packaged.Root = RepositoryPaths.PackagedContent;
        PackagedResources.Load<SceneAsset>("Scenes/Start")!.Load(additive: false);
        Mgr.Task = CTaskMgr.Create();
        Mgr.Assetbundle = AssetbundleMgr.Create();
        UI = Mgr.UI = UIMgr.Create();
        UI.Initialize();
        Log = new LogCapture();
        // One frame lays the canvas over the screen.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>The temp folder this world's bundles are written to.</summary>
    public string Folder => folder;

    public LogCapture Log { get; }

    public UIMgr UI { get; }

    public RectTransform CanvasRect => (RectTransform)UI.canvas.Transform;

    /// <summary>Writes a bundle holding one template and enters it in the loader's location table.</summary>
    public void SaveTemplateBundle(string bundle, string asset, string templateJson)
    {
        var writer = new BundleWriter(bundle);
        writer.AddTemplate(asset, Encoding.UTF8.GetBytes(templateJson));
        string path = Path.Combine(folder, bundle.Replace('/', '_'));
        writer.Save(path);
        BundleLoader.Main.SetLocation(bundle, path);
    }

    /// <summary>
    /// A template document: one root with the given children (name, children) of stretched
    /// rectangle transforms; a name starting with "!" makes that object inactive.
    /// </summary>
    public static string Template(string rootName, params (string Name, string[] Children)[] children)
    {
        int id = 1;
        string Node(string name, IEnumerable<string> kids)
        {
            string childList = string.Join(", ", kids);
            bool active = !name.StartsWith('!');
            return $$"""{ "id": {{id++}}, "name": "{{name.TrimStart('!')}}", "active": {{(active ? "true" : "false")}}, "transform": { "type": "Velk.Engine.RectTransform", "members": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } }, "children": [ {{childList}} ] }""";
        }
        string root = Node(rootName, children.Select(c => Node(c.Name, c.Children.Select(k => Node(k, [])))));
        return $$"""{ "format": "velk-template", "version": 1, "kind": "template", "roots": [ {{root}} ] }""";
    }

    /// <summary>Runs a routine as a root and steps frames until it ends; returns what stopped it.</summary>
    public Exception? RunToEnd(CTask routine, int maxFrames = 600)
    {
        Exception? stoppedBy = null;
        CTaskHandle handle = Mgr.Task.Run(routine, e => stoppedBy = e);
        StepUntil(() => handle.IsDead, maxFrames);
        return stoppedBy;
    }

    /// <summary>Steps frames until the condition holds, waiting between frames for the loader's background work.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        Assert.True(Host.RunUntil(condition, maxFrames), "the condition did not come true within the frame limit");
    }

    /// <summary>Loads the UI root from a bundle holding <paramref name="templateJson"/>.</summary>
    public void LoadRoot(string templateJson)
    {
        SaveTemplateBundle(UIRootBundle, "UIRoot", templateJson);
        Assert.Null(RunToEnd(UI.InitializeUIRoot()));
    }

    /// <summary>Top and bottom edges of a rectangle in the canvas's own space.</summary>
    public (float Top, float Bottom) EdgesInCanvas(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Vector3 top = CanvasRect.InverseTransformPoint(corners[1]);
        Vector3 bottom = CanvasRect.InverseTransformPoint(corners[0]);
        return (top.Y, bottom.Y);
    }

    public void Dispose()
    {
        Log.Dispose();
        BundleLoader.Main.UnloadAll(force: false);
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
