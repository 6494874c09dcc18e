using System.Numerics;
using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;
using ZELSDK;

namespace HotFix_Morvel.UI;

/// <summary>
/// The shop: a rewarded video for coins (placement "ShopGold"), a rewarded video chest that gives
/// an item (placement "ShopBox"), and the items of the item table for coins. The SDK's answer
/// comes back through <c>ILRMainCall.AdPlayCallBack</c>, which hands it here.
/// </summary>
public sealed class ShopScreen : GameScreen
{
    public const int VideoCoins = 100;

    private const string ItemsAtlas = "Items";

    private static ShopScreen? shown;

    // The placement whose result is still to come. It outlives the window: a late SDK answers
    // after the video has closed, when the player may have left the shop or opened it anew.
    private static EAdSource? awaiting;
    private static bool rewarded;
    private EAdSource? playing;
    private Text? status;

    public override string UIPath => "Shop";

    /// <summary>The placement whose video plays now or whose result is still to come; null when none.</summary>
    public static EAdSource? PlayingVideo => awaiting;

    public override async CTask Build()
    {
        shown = this;
        status = Ui.Part<Text>(Window, "Status");
        Ui.Part<Text>(Window, "Coins").Value = Lang.Language.Format("coins", Main.Progress.Coins);
        Ui.Part<Text>(Window, "GoldVideo/Label").Value = Lang.Language.Format("watch_video", VideoCoins);
        Ui.Button(Window, "GoldVideo", () => PlayVideo(EAdSource.ShopGold));
        Ui.Button(Window, "ChestVideo", () => PlayVideo(EAdSource.ShopBox));
        Ui.Button(Window, "Back", () => Screens.Show(new MainMenuScreen()));
        SpriteAtlas? items = await Mgr.Assetbundle.LoadSpriteAtlas(ItemsAtlas);
        Transform list = Ui.Part<RectTransform>(Window, "Items");
        int row = 0;
        foreach (ItemRow item in GameTables.Items)
        {
            RectTransform line = Ui.Rect(list, "Item" + item.Id, new Vector2(0.5f, 1), new Vector2(0, -130 - row * 260), new Vector2(900, 240));
            Ui.Image(line, new Color(1, 1, 1, 0.85f));
            Ui.Image(Ui.Rect(line, "Icon", new Vector2(0, 0.5f), new Vector2(110, 20), new Vector2(140, 140)), Color.White, items?.GetSprite("item" + item.Id));
            Ui.LangLabel(Ui.Rect(line, "Name", new Vector2(0, 0.5f), new Vector2(380, 60), new Vector2(400, 70)), "item_" + item.Id, 52, Ui.Ink, TextAnchor.MiddleLeft);
            Ui.Label(Ui.Rect(line, "Owned", new Vector2(0, 0.5f), new Vector2(380, -5), new Vector2(400, 60)), Lang.Language.Format("owned", Main.Progress.Items.GetValueOrDefault(item.Id)), 40, Ui.Ink, TextAnchor.MiddleLeft);
            // What the item does in a level, so a purchase has a reason.
            Ui.LangLabel(Ui.Rect(line, "Use", new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(860, 56)), "item_use_" + item.Id, 36, new Color(0.3f, 0.34f, 0.42f), TextAnchor.MiddleLeft);
            ItemRow bought = item;
            Ui.ButtonOf(Ui.Rect(line, "Buy", new Vector2(1, 0.5f), new Vector2(-150, 25), new Vector2(240, 120)), Ui.Gold, null, null,
                Lang.Language.Format("buy", item.Price), 44, Ui.Ink, () => Buy(bought));
            row++;
        }
    }

    public override void Release()
    {
        // Clears the reference only if it still points to this instance, so releasing one shop
        // cannot detach another that has since been built.
        if (shown == this)
            shown = null;
        Mgr.Assetbundle.UnloadDelay("UIAtlas/" + ItemsAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
    }

    private void PlayVideo(EAdSource placement)
    {
        AdsManager? ads = AdsManager.Instance;
        if (ads == null || playing is not null)
            return;
        ReportManager.Instance?.NewReportVideoClick(placement.ToString());
        // The SDK answers only a video that is ready; without one the shell reports video_noAds.
        bool ready = ads.IsVideoReady();
        CLog.Event("video clicked: " + placement + (ready ? "" : " (no video ready)"));
        if (ready)
        {
            playing = placement;
            awaiting = placement;
            rewarded = false;
        }
        else
        {
            Show(Lang.Language.Text("no_video"));
        }
        ads.ShowVideoAds((int)placement);
    }

    /// <summary>The SDK verified the reward of the video that played, in the shop or after the player left it.</summary>
    public static void OnRewardVerified()
    {
        if (awaiting is not EAdSource placement)
        {
            CLog.Event("video reward ignored: no video of the shop was playing");
            return;
        }
        rewarded = true;
        ReportManager.Instance?.NewReportVideoSuccess(placement.ToString());
        string message;
        if (placement == EAdSource.ShopGold)
        {
            Main.AddCoins(VideoCoins);
            message = Lang.Language.Format("video_reward", VideoCoins);
        }
        else
        {
            ItemRow item = GameTables.Items[Main.Progress.Stars.Count % GameTables.Items.Count];
            Main.AddItem(item.Id, 1);
            message = Lang.Language.Format("chest_reward", Lang.Language.Text("item_" + item.Id));
        }
        Audio.GameAudio.Play("Coin");
        shown?.Show(message);
        CLog.Event("video reward: " + placement + ", " + Main.Progress.Coins + " coins");
        shown?.Refresh();
    }

    /// <summary>The video is over (closed, refused or failed).</summary>
    public static void OnVideoEnded(string adEvent)
    {
        if (awaiting is not EAdSource placement)
            return;
        if (!rewarded)
        {
            ReportManager.Instance?.NewReportVideoFail(placement.ToString());
            shown?.Show(Lang.Language.Text("video_failed"));
        }
        awaiting = null;
        if (shown != null)
            shown.playing = null;
        CLog.Event("video ended (" + adEvent + ")");
    }

    private void Buy(ItemRow item)
    {
        // Having exactly the price is enough: 50 coins buy an item costing 50 and leave 0.
        if (Main.Progress.Coins < item.Price)
        {
            Show(Lang.Language.Text("not_enough"));
            return;
        }
        Main.AddCoins(-item.Price);
        Main.AddItem(item.Id, 1);
        Audio.GameAudio.Play("Coin");
        // Says what was bought, so an earlier "not enough coins" does not stay over a purchase.
        Show(Lang.Language.Format("chest_reward", Lang.Language.Text("item_" + item.Id)));
        CLog.Event("bought item " + item.Id);
        Refresh();
    }

    /// <summary>
    /// Rewrites only the coin counter and the owned counts, looked up by object path; the rows,
    /// prices and buttons stay as Build made them.
    /// </summary>
    private void Refresh()
    {
        if (Window == null)
            return;
        Ui.Part<Text>(Window, "Coins").Value = Lang.Language.Format("coins", Main.Progress.Coins);
        foreach (ItemRow item in GameTables.Items)
            Ui.Part<Text>(Window, "Items/Item" + item.Id + "/Owned").Value = Lang.Language.Format("owned", Main.Progress.Items.GetValueOrDefault(item.Id));
    }

    private void Show(string message)
    {
        if (status != null)
            status.Value = message;
    }
}
