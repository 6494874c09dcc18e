/*
 * Checks window templates whose components hold tables of entries, on the way in and on the way
 * out. One test builds the template into a bundle, decodes it, instantiates it and follows the
 * references in the resulting scene. The other two break one name in the template text and expect
 * the publish to stop with a message that says where. The tests share the template text and a
 * small content tree, which the constructor writes to a temp folder.
 */
using Velk.Engine;
using Velk.Tools.Build;
using Velk.Tools.Publish;

namespace Velk.Tools.Tests.Publish;

/// <summary>Window templates with tables of entries: built by the tool, loaded back, and refused when they name what the code lacks.</summary>
public sealed class TemplateTableTests : IDisposable
{
    /// <summary>
    /// A $ref gives the id of another object in the same template. Outlet btnBuy refers to 4, the
    /// Button on node Buy (id 5), and title refers to 6, the Text on node Title. The components
    /// come before the children in the text, so these references point forward to ids not yet read.
    /// </summary>
    private const string Window = """
        { "format": "velk-template", "version": 1, "roots": [ { "id": 1, "name": "ShopWindow",
          "transform": { "type": "Velk.Engine.RectTransform" },
          "components": [
            { "id": 2, "type": "UIOutlet", "members": { "OutletInfos": [
                { "Name": "btnBuy", "ComponentType": "Velk.Engine.Button", "Object": { "$ref": 4 } },
                { "Name": "title", "ComponentType": "Velk.Engine.Text", "Object": { "$ref": 6 } } ] } },
            { "id": 3, "type": "UISkin", "members": { "currSkinId": 2, "dicSkinInfo": [
                { "id": 1, "skinName": 10, "objRectInfo": [] },
                { "id": 2, "skinName": 20, "objRectInfo": [
                    { "gameObject": { "$ref": 5 }, "anchoredPosition": [0, -40, 0], "sizeDelta": [300, 90], "pivot": [0.5, 0.5], "IsShow": true } ] } ] } },
            { "id": 8, "type": "ModelOutlet", "members": { "OutletInfos": [ { "NodeName": "buy", "transform": { "$ref": 5 } } ] } } ],
          "children": [
            { "id": 5, "name": "Buy", "transform": { "type": "Velk.Engine.RectTransform" }, "components": [ { "id": 4, "type": "Velk.Engine.Button" } ] },
            { "id": 7, "name": "Title", "transform": { "type": "Velk.Engine.RectTransform" }, "components": [ { "id": 6, "type": "Velk.Engine.Text" } ] } ] } ] }
        """;

    private readonly TempFolder folder = new();

    public TemplateTableTests()
    {
        folder.File("content/bundles/UI/Shop.prefab/ShopWindow.template.json", Window);
        folder.File("content/tables/t.json", """{ "table": "t", "columns": [ { "name": "id", "type": "INTEGER" } ], "rows": [ [1] ] }""");
        folder.File("content/release.json", """{ "appVersion": "1.0.0", "packagedResVersion": 3, "platforms": [ "Android" ] }""");
        // These bytes are not a loadable assembly. The publish tests expect the error to be about
        // the template, not about this file.
        folder.File("game/HotFix_Morvel.dll", new byte[] { 1, 2, 3 });
        folder.File("game/HotFix_Morvel.pdb", new byte[] { 4, 5 });
    }

    public void Dispose() => folder.Dispose();

    private string Content => Path.Combine(folder.Path, "content");

    [Fact]
    public void OutletAndSkinTablesComeOutOfTheBuiltBundleFilled()
    {
        // The template names UIOutlet, UISkin and ModelOutlet without a namespace. The assembly
        // that defines UIOutlet is loaded before the build, which runs with CheckTypes on.
        ContentTypes.Load(typeof(UIOutlet).Assembly.Location);
        var builder = new BundleBuilder(Content, Path.Combine(folder.Path, "out")) { CheckTypes = true };
        BuiltBundle built = Assert.Single(builder.Build());

        using var host = new HeadlessHost();
        using BundleReader reader = BundleReader.Open(File.ReadAllBytes(built.Path));
        BundleAssetEntry entry = reader.Find("ShopWindow")!;
        var template = (ObjectTemplate)AssetDecoder.Decode(entry.Name, entry.Kind, typeof(ObjectTemplate), reader.Read(entry.Entry), null, null);
        SceneObject window = template.Instantiate();

        UIOutlet outlet = window.GetComponent<UIOutlet>()!;
        Assert.Equal(["btnBuy", "title"], outlet.OutletInfos.Select(o => o.Name));
        // Same rather than Equal: the reference must lead to the very Button in the instantiated
        // tree, not to a copy.
        Assert.Same(window.Transform.Find("Buy")!.SceneObject.GetComponent<Button>(), outlet.OutletInfos[0].Object);
        Assert.Equal("Velk.Engine.Text", outlet.OutletInfos[1].ComponentType);
        Assert.Same(window.Transform.Find("Buy")!.SceneObject.GetComponent<Button>(), window.GetComponent<ModelOutlet>()!.GetComponent<Button>("buy"));
        UISkin skin = window.GetComponent<UISkin>()!;
        // currSkinId is 2 and the entry with id 2 has skinName 20; taking the first entry would
        // give 10.
        Assert.Equal(20, skin.CurrSkin!.skinName);
        RectInfo layout = Assert.Single(skin.CurrSkin.objRectInfo);
        Assert.Same(window.Transform.Find("Buy")!.SceneObject, layout.gameObject);
        layout.ApplyRectTramsform();
        // 300 by 90 stands only in the skin entry. Node Buy states no size of its own, so the
        // value shows that the entry was applied to it.
        Assert.Equal(new System.Numerics.Vector2(300, 90), ((RectTransform)layout.gameObject!.Transform).SizeDelta);
    }

    /// <summary>
    /// The place is counted from zero: UISkin is the second component, so its errors read
    /// "component 1" although its id is 3. In the second case the replacement holds both currSkinID
    /// and curSkin, and the message has to name curSkin.
    /// </summary>
    [Theory]
    [InlineData("\"Name\": \"btnBuy\"", "\"Nmae\": \"btnBuy\"", "OutletInfos[0]", "'Nmae'")]
    [InlineData("\"currSkinId\": 2", "\"currSkinID\": 2, \"curSkin\": 1", "component 1", "'curSkin'")]
    [InlineData("\"type\": \"UISkin\"", "\"type\": \"UISkins\"", "component 1", "'UISkins'")]
    public void AMisspelledMemberOrTypeStopsThePublishAtItsPlace(string from, string to, string place, string named)
    {
        // Overwrites the valid template from the constructor. Replace leaves the text unchanged
        // when it finds no match, so an edit to Window that breaks a case's search text makes the
        // publish fail to throw the expected error.
        folder.File("content/bundles/UI/Shop.prefab/ShopWindow.template.json", Window.Replace(from, to));
        var inputs = new PublishInputs(Content, Path.Combine(folder.Path, "game/HotFix_Morvel.dll"), Path.Combine(folder.Path, "game/HotFix_Morvel.pdb"),
            Path.Combine(folder.Path, "keys"), Path.Combine(folder.Path, "out"));

        PublishException error = Assert.Throws<PublishException>(() => new ContentPublisher(inputs).Publish());

        Assert.Contains("bundles/UI/Shop.prefab/ShopWindow.template.json", error.Message);
        Assert.Contains("'ShopWindow'", error.Message);
        Assert.Contains(place, error.Message);
        Assert.Contains(named, error.Message);
    }

    [Theory]
    [InlineData("\"Name\": \"btnBuy\"", "\"Nmae\": \"btnBuy\"", "'Nmae'")]
    [InlineData("\"type\": \"UISkin\"", "\"type\": \"UISkins\"", "'UISkins'")]
    public void APackagedTemplateNamingWhatTheShellLacksStopsThePublishToo(string from, string to, string named)
    {
        // The valid template under bundles stays in place, so the error has to come from this
        // second copy under packaged. Its path is checked with the platform's own separator,
        // unlike the forward slashes expected for a bundle template.
        folder.File("content/packaged/VersionCheck/Shop.template.json", Window.Replace(from, to));
        var inputs = new PublishInputs(Content, Path.Combine(folder.Path, "game/HotFix_Morvel.dll"), Path.Combine(folder.Path, "game/HotFix_Morvel.pdb"),
            Path.Combine(folder.Path, "keys"), Path.Combine(folder.Path, "out"));

        PublishException error = Assert.Throws<PublishException>(() => new ContentPublisher(inputs).Publish());

        Assert.Contains(Path.Combine("packaged", "VersionCheck", "Shop.template.json"), error.Message);
        Assert.Contains(named, error.Message);
    }
}
