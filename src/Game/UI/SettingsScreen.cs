/*
 * Edits the language and sound settings held in Main.Progress; the screen keeps no copy of them.
 * Build fetches the icons, wires the buttons and draws the first state. Each handler then changes
 * Main.Progress, applies the change to the running game, saves it and calls ShowState, which
 * redraws from Main.Progress.
 */
using Velk;
using Velk.Engine;
using Velk.Tasks;

namespace HotFix_Morvel.UI;

/// <summary>Language (Chinese or English, switched at once through <c>UIMgr.RefreshLang</c>) and sound on or off; both are saved.</summary>
public sealed class SettingsScreen : GameScreen
{
    private Sprite? soundOn;
    private Sprite? soundOff;
    /// <summary>
    /// Set once the atlas load has completed, so Release gives back only a load that Build
    /// finished.
    /// </summary>
    private bool commonLoaded;

    public override string UIPath => "Settings";

    public override async CTask Build()
    {
        SpriteAtlas? common = await Mgr.Assetbundle.LoadSpriteAtlas("Common");
        commonLoaded = true;
        soundOn = common?.GetSprite("sound");
        soundOff = common?.GetSprite("sound_off");
        Ui.Button(Window, "Chinese", () => SetLanguage("zh"));
        Ui.Button(Window, "English", () => SetLanguage("en"));
        Ui.Button(Window, "Sound", ToggleSound);
        Ui.Button(Window, "Back", () => Screens.Show(new MainMenuScreen()));
        ShowState();
    }

    public override void Release()
    {
        if (commonLoaded)
            Mgr.Assetbundle.UnloadDelay("UIAtlas/Common.spriteatlas", Screens.UnloadDelaySeconds, 1);
    }

    private void SetLanguage(string language)
    {
        // Tapping the language already in use neither saves nor refreshes.
        if (Main.Progress.Language == language)
            return;
        Main.Progress.Language = language;
        // Must come before RefreshLang and ShowState, since ShowState reads its words through
        // Lang.Language.
        Lang.Language.Set(language);
        Save.ProgressStore.Save(Main.Progress);
        // Every language text under the canvas asks the game again.
        Mgr.UI.RefreshLang();
        // The sound label is joined from two language texts in code, so it is rewritten here.
        ShowState();
        CLog.Event("language: " + language);
    }

    private void ToggleSound()
    {
        Main.Progress.SoundOn = !Main.Progress.SoundOn;
        Audio.GameAudio.SetSound(Main.Progress.SoundOn);
        Save.ProgressStore.Save(Main.Progress);
        ShowState();
        CLog.Event("sound: " + (Main.Progress.SoundOn ? "on" : "off"));
    }

    private void ShowState()
    {
        Ui.Part<Text>(Window, "Sound/Label").Value = Lang.Language.Text("sound") + ": " + Lang.Language.Text(Main.Progress.SoundOn ? "on" : "off");
        // The icon shows the state too: a speaker with waves, or crossed out.
        Image icon = Ui.Part<Image>(Window, "SoundIcon");
        // A missing atlas or sprite leaves the icon as it was; the label still changes.
        icon.Sprite = (Main.Progress.SoundOn ? soundOn : soundOff) ?? icon.Sprite;
        Color selected = Ui.Gold, other = new(0.35f, 0.4f, 0.5f);
        Ui.Part<Image>(Window, "Chinese").Color = Main.Progress.Language == "zh" ? selected : other;
        Ui.Part<Image>(Window, "English").Color = Main.Progress.Language == "en" ? selected : other;
    }
}
