using Velk;
using Velk.Engine;

/// <summary>A text whose content comes from the hot-fix language table by key.</summary>
public class UILangText : Behaviour
{
    /// <summary>The language type that asks the hot-fix code for the current language.</summary>
    private const int CurrentLanguage = -1;

    public string key = string.Empty;
    public Text? textTarget;

    public string Key
    {
        get => key;
        set
        {
            if (key == value)
                return;
            key = value;
            if (Mgr.IsSet(Mgr.ILR))
                Value = Mgr.ILR.CallHotFixGetLang(key, CurrentLanguage);
        }
    }

    /// <summary>The displayed text; empty without a text component.</summary>
    public string Value
    {
        get => textTarget != null ? textTarget.Value : string.Empty;
        set
        {
            if (textTarget == null)
                textTarget = GetComponent<Text>();
            if (textTarget != null)
                textTarget.Value = value;
        }
    }

    protected override void Start()
    {
        textTarget = GetComponent<Text>();
        // Before the hot-fix host exists the template's text stays.
        if (Mgr.IsSet(Mgr.ILR))
            Value = Mgr.ILR.CallHotFixGetLang(key, CurrentLanguage);
    }

    /// <summary>Asks the hot-fix code for the text again, after a language change.</summary>
    public void Refresh()
    {
        if (Mgr.IsSet(Mgr.ILR))
            Value = Mgr.ILR.CallHotFixGetLang(key, CurrentLanguage);
    }
}
