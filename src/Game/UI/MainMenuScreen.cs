using Velk;
using Velk.Engine;
using Velk.Tasks;

namespace HotFix_Morvel.UI;

/// <summary>The main menu: the game's title over the first chapter's art, the coins, the news of this content version, and the ways on.</summary>
public sealed class MainMenuScreen : GameScreen
{
    private const string BackgroundTexture = "Chapter1/Level1";
    private const string WindowBundle = "UI/MainMenu.prefab";

    private bool newsLoaded;

    public override string UIPath => "MainMenu";

    public override async CTask Build()
    {
        Ui.Part<RawImage>(Window, "Background").Texture = await Mgr.Assetbundle.LoadTexture(BackgroundTexture);
        Ui.Part<Text>(Window, "Coins").Value = Lang.Language.Format("coins", Main.Progress.Coins);
        TextAsset? news = await Mgr.Assetbundle.LoadAsset<TextAsset>(WindowBundle, "News");
        newsLoaded = true;
        if (news != null)
            Ui.Part<Text>(Window, "NewsPanel/News").Value = NewsIn(news.Text, Main.Progress.Language);
        Ui.Button(Window, "Play", () => Screens.Show(new LevelSelectScreen()));
        Ui.Button(Window, "Shop", () => Screens.Show(new ShopScreen()));
        Ui.Button(Window, "Settings", () => Screens.Show(new SettingsScreen()));
        await Audio.GameAudio.PlayMusic("Audio/Music/Menu.ogg");
    }

    /// <summary>The news in one language: the file holds one line a language, Chinese first, then English.</summary>
    public static string NewsIn(string news, string language)
    {
        string[] lines = news.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
            return "";
        return language == "en" && lines.Length > 1 ? lines[1] : lines[0];
    }

    public override void Release()
    {
        Mgr.Assetbundle.UnloadDelay("Textures/" + BackgroundTexture + ".png", Screens.UnloadDelaySeconds, 1);
        // Screens.Close gives back this same bundle once for the window; this extra return matches
        // the news load in Build.
        if (newsLoaded)
            Mgr.Assetbundle.UnloadDelay(WindowBundle, Screens.UnloadDelaySeconds, 1);
    }
}
