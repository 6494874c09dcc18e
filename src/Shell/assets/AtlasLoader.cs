using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// Answers the engine's late sprite-atlas requests while enabled: the atlas of tag t is the asset
/// t of the bundle path "UIAtlas/t.spriteatlas", loaded through the asset bundle manager.
/// </summary>
public class AtlasLoader : Behaviour
{
    protected override void OnEnable() => SpriteAtlasRequests.AtlasRequested += RequestAtlas;

    protected override void OnDisable() => SpriteAtlasRequests.AtlasRequested -= RequestAtlas;

    /// <summary>Before the asset bundle manager exists the request stays unanswered.</summary>
    public void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        if (Mgr.IsSet(Mgr.Assetbundle))
            loadSpriteAtlas(tag, callback).Run();
    }

    public async CTask loadSpriteAtlas(string tag, Action<SpriteAtlas> callback)
    {
        string path = AppSetting.UIAtlasDir + tag + ".spriteatlas";
        SpriteAtlas? atlas = await Mgr.Assetbundle.LoadAsset<SpriteAtlas>(path, tag);
        // The engine takes null as "no such atlas".
        callback(atlas!);
        if (BundleLoader.Main.UnloadUIAtlas)
            BundleLoader.Main.DropReference(path.ToLowerInvariant() + AppSetting.ExtName);
    }
}
