using System.Numerics;
using Velk;
using Velk.Engine;

namespace HotFix_Morvel.UI;

/// <summary>
/// Builds the parts of windows that depend on the tables (rows, level buttons, soldiers) and finds
/// the named parts of the window templates. Templates create only engine and shell components,
/// so a window's behaviour lives in the game's code and binds to its copy by object path.
/// </summary>
public static class Ui
{
    public static readonly Color Ink = new(0.12f, 0.16f, 0.23f);
    public static readonly Color Gold = new(0.95f, 0.66f, 0f);
    public static readonly Color Paper = new(0.96f, 0.95f, 0.9f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>A part of a window by path; a missing part is a broken template and fails loudly.</summary>
    public static T Part<T>(SceneObject window, string path) where T : Component =>
        window.Transform.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException("The window " + window.Name + " lacks the part " + path + " (" + typeof(T).Name + ").");

    public static Button Button(SceneObject window, string path, Action onClick)
    {
        Button button = Part<Button>(window, path);
        button.OnClick.AddListener(() =>
        {
            Audio.GameAudio.Play("Click");
            onClick();
        });
        return button;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        SceneObject o = SceneObject.Create<RectTransform>(name);
        var rect = (RectTransform)o.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        RectTransform rect = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rect.AnchorMax = Vector2.One;
        return rect;
    }

    public static Image Image(RectTransform rect, Color color, Sprite? sprite = null, bool sliced = false)
    {
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.Color = color;
        return image;
    }

    public static Text Label(RectTransform rect, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A language text: the shell's <c>UILangText</c> asks the game for it and renews it on a language change.</summary>
    public static Text LangLabel(RectTransform rect, string key, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text text = Label(rect, Lang.Language.Text(key), size, color, alignment);
        UILangText lang = rect.SceneObject.AddComponent<UILangText>();
        lang.textTarget = text;
        lang.key = key;
        return text;
    }

    /// <summary>A clickable panel with a label.</summary>
    public static Button ButtonOf(RectTransform rect, Color color, Sprite? sprite, string? langKey, string? text, int size, Color textColor, Action onClick)
    {
        Image(rect, color, sprite, sliced: sprite != null);
        Button button = rect.SceneObject.AddComponent<Button>();
        RectTransform label = Fill(rect, "Label");
        if (langKey is not null)
            LangLabel(label, langKey, size, textColor);
        else
            Label(label, text ?? "", size, textColor);
        button.OnClick.AddListener(() =>
        {
            Audio.GameAudio.Play("Click");
            onClick();
        });
        return button;
    }
}
