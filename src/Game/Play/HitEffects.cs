using System.Numerics;
using Velk;
using Velk.Engine;
using Velk.Tasks;

namespace HotFix_Morvel.Play;

/// <summary>
/// The burst shown where a soldier is hit: copies of one template kept in a pool of the shell's
/// <c>PoolMgr</c>, filled once, handed out and given back after their frames played. Nothing is
/// created or destroyed per hit.
/// </summary>
public static class HitEffects
{
    public const string PoolName = "HitEffect";
    public const int PoolSize = 8;

    private const string Template = "UI/Parts/HitEffect.prefab";
    private const float FrameSeconds = 0.05f;

    private static readonly List<(SceneObject Effect, Image Image, float Age)> playing = new();
    private static Sprite?[] frames = [];
    private static PoolMgr? pools;

    public static int Playing => playing.Count;

    public static async CTask Initialize()
    {
        ObjectTemplate? template = await Mgr.Assetbundle.LoadAsset<ObjectTemplate>(Template, "HitEffect");
        SpriteAtlas? atlas = await Mgr.Assetbundle.LoadSpriteAtlas("Effects");
        if (template == null)
            return;
        frames = [.. Enumerable.Range(0, 8).Select(i => atlas?.GetSprite("burst" + i))];
        pools = PoolMgr.Create();
        pools.CreatePool(PoolName, PoolSize, PoolSize, template);
    }

    /// <summary>Shows a burst at <paramref name="position"/> of <paramref name="parent"/>; nothing when all are in use.</summary>
    public static void Show(RectTransform parent, Vector2 position)
    {
        SceneObject? effect = pools?.Get(PoolName);
        if (effect == null)
            return;
        var rect = (RectTransform)effect.Transform;
        rect.SetParent(parent, false);
        rect.AnchoredPosition = position;
        Image image = effect.GetComponent<Image>()!;
        image.Sprite = frames.Length > 0 ? frames[0] : null;
        playing.Add((effect, image, 0));
    }

    public static void Tick(float deltaTime)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            (SceneObject effect, Image image, float age) = playing[i];
            age += deltaTime;
            int frame = (int)(age / FrameSeconds);
            if (effect == null || frame >= frames.Length)
            {
                playing.RemoveAt(i);
                if (effect != null)
                    pools!.Release(PoolName, effect);
                continue;
            }
            image.Sprite = frames[frame];
            playing[i] = (effect, image, age);
        }
    }

    /// <summary>Gives every playing burst back (the level closes).</summary>
    public static void ReleaseAll()
    {
        foreach ((SceneObject effect, Image _, float _) in playing)
        {
            if (effect != null)
                pools!.Release(PoolName, effect);
        }
        playing.Clear();
    }
}
