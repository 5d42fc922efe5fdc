using System.Numerics;

namespace Rumbleyard.Platform.UI;

/// <summary>Builds common widgets in code with a consistent look: panels, labels, buttons, sliders, scroll lists, text fields.</summary>
public static partial class UIFactory
{
    /// <summary>The theme the application handed to the running engine (added to it as a system), else the plain one.</summary>
    public static UITheme Theme => (Engine.HasCurrent ? Engine.Current.GetSystem<UITheme>() : null) ?? UITheme.Plain;

    public static Color panelColor => Theme.panel;
    public static Color buttonColor => Theme.button;
    public static Color labelColor => Theme.label;
    public static Color darkLabelColor => Theme.darkLabel;

    /// <summary>A rounded panel (or a flat one with <paramref name="radius"/> 0).</summary>
    public static Image Panel(Transform? parent, string name, Color color, int radius = 18)
    {
        var rt = UIObjects.Create(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        if (radius > 0) { img.sprite = Sprites.RoundedRect(radius); img.type = ImageType.Sliced; }
        else img.sprite = Sprites.White;
        return img;
    }

    /// <summary>A text label; it does not catch the pointer (set <see cref="Graphic.raycastTarget"/> for one that should).</summary>
    public static Text Label(Transform parent, string name, string text, int size = 36, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = UIObjects.Create(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color ?? labelColor;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred caption (its child "Text").</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 size, Color? color = null, int fontSize = 36)
    {
        var img = Panel(parent, name, color ?? buttonColor, 16);
        img.rectTransform.sizeDelta = size;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var label = Label(img.transform, "Text", caption, fontSize, TextAnchor.MiddleCenter, darkLabelColor);
        label.rectTransform.Stretch(8);
        label.raycastTarget = false;
        return b;
    }

    /// <summary>The caption of a button made by <see cref="Button(Transform, string, string, Vector2, Color?, int)"/>.</summary>
    public static Text? Caption(this Button b) => b.GetComponentInChildren<Text>(true);
}
