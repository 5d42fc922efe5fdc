using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>The menu screens' colours and the widgets they are built from (canvas units; the canvas is 1080 high).</summary>
public static class MenuUi
{
    public static readonly Color Night = new(0.09f, 0.11f, 0.17f);
    public static readonly Color Card = new(0.13f, 0.15f, 0.23f, 0.96f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Gold = new(1f, 0.77f, 0.24f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f);
    public static readonly Color Ink = new(0.12f, 0.1f, 0.08f);
    public static readonly Color Teal = new(0.3f, 0.78f, 0.82f);
    public static readonly Color Green = new(0.35f, 0.85f, 0.45f);
    public static readonly Color Red = new(0.93f, 0.3f, 0.26f);
    public static readonly Color Slate = new(0.32f, 0.36f, 0.48f);
    public static readonly Color Muted = new(0.62f, 0.66f, 0.76f);
    /// <summary>The backdrop behind a dialog: dark enough that a panel under it can't be read through it.</summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.9f);

    /// <summary>A dialog's card: fully opaque, so nothing under it mixes with its text.</summary>
    public static readonly Color SolidCard = Card with { a = 1f };

    /// <summary>Anchors an element at one point of its parent with its centre at <paramref name="centre"/> from that point.</summary>
    public static RectTransform Centre(this RectTransform rt, Vector2 anchor, Vector2 size, Vector2 centre)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return rt;
    }

    /// <summary>A rounded (or flat, at radius 0) coloured rectangle.</summary>
    public static Image Box(Transform parent, string name, Color color, int radius = 22) => UIFactory.Panel(parent, name, color, radius);

    /// <summary>A one-line text that lets the pointer through.</summary>
    public static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UIFactory.Label(parent, name, text, size, alignment, color ?? Cream);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>A rounded button with a caption (its child "Text"), placed by anchor, size and position.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Color? color = null, int fontSize = 44, Color? captionColor = null)
    {
        var img = Box(parent, name, color ?? Gold, 20);
        img.rectTransform.Centre(anchor, size, position);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = Tints;
        var label = Label(img.transform, "Text", caption, fontSize, TextAnchor.MiddleCenter, captionColor ?? Ink);
        label.rectTransform.Stretch(8);
        return b;
    }

    /// <summary>The caption of a menu button.</summary>
    /// <summary>The object a built part sits on (its parent): a dialog's backdrop, an amount's icon row.</summary>
    public static GameObject Holder(Component part)
        => part.transform.parent?.gameObject ?? throw new InvalidOperationException($"'{part.name}' was built without the object it sits on");

    /// <summary>The image a menu button is drawn with (every button the menus build has one).</summary>
    public static Image Face(this Button b) => b.image ?? throw new InvalidOperationException($"'{b.name}' is drawn by no image");

    /// <summary>The caption of a button the menus built with one.</summary>
    public static Text CaptionText(Button b) => CaptionOf(b) ?? throw new InvalidOperationException($"'{b.name}' has no caption");

    public static Text? CaptionOf(Button b) => b.transform.Find("Text")?.GetComponent<Text>();

    /// <summary>A small icon inside a parent, at a position from the parent's centre.</summary>
    public static Image Icon(Transform parent, string name, Sprite? sprite, float size, Vector2 position, Color color)
    {
        var rt = UIObjects.Create(name, parent);
        rt.Centre(new Vector2(0.5f, 0.5f), new Vector2(size, size), position);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A card that fills the screen behind a dimmed backdrop that catches every tap; returns the card (the backdrop is its parent).</summary>
    public static Image Dialog(Transform canvas, string name, Vector2 size, string title, out Text titleText)
    {
        var dim = Box(canvas, name, Dim, 0);
        dim.rectTransform.Stretch();
        var card = Box(dim.transform, "Card", SolidCard, 30);
        card.rectTransform.Centre(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        titleText = Label(card.transform, "Title", title, 58, TextAnchor.MiddleCenter, Gold);
        titleText.rectTransform.Centre(new Vector2(0.5f, 1f), new Vector2(size.X - 200, 90), new Vector2(0, -70));
        dim.gameObject.SetActive(false);
        return card;
    }

    /// <summary>A round close button in a card's top-right corner, closing <paramref name="panel"/>.</summary>
    public static CloseButton CloseCorner(Transform card, GameObject panel)
    {
        var b = Button(card, "CloseBtn", "", new Vector2(1, 1), new Vector2(84, 84), new Vector2(-62, -62), Red);
        b.Face().sprite = Sprites.Circle;
        b.Face().type = ImageType.Simple;
        Icon(b.transform, "Cross", MenuIcons.Cross, 46, Vector2.Zero, Cream);
        var c = b.gameObject.AddComponent<CloseButton>();
        c.btn = b;
        c.panel = panel;
        return c;
    }

    /// <summary>Button tints: the usual hover, a slightly lighter press and a bluish grey when disabled.</summary>
    public static readonly ColorBlock Tints = ColorBlock.defaultColorBlock with
    {
        pressedColor = new Color(0.72f, 0.72f, 0.72f),
        disabledColor = new Color(0.5f, 0.5f, 0.55f, 0.7f),
    };
}
