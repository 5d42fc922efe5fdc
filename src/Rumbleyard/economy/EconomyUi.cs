using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>What the reward, task, shop and offer panels share: the chime, amounts as text and a few pictures.</summary>
public static class EconomyUi
{
    private static readonly Dictionary<string, Sprite> made = new();
    private static readonly object gate = new();

    /// <summary>The picture of a catalogue item (an outfit part, or a weapon), taken now if it has none yet.</summary>
    public static Sprite? ItemPicture(GameData? gd, bool weapon, int index)
    {
        StoreIcons.Ensure(gd, !weapon, index);
        return StoreIcons.Of(gd, !weapon, index);
    }

    /// <summary>The name of a catalogue item as it is stored ("" outside the catalogue).</summary>
    public static string ItemName(GameData? gd, bool weapon, int index)
    {
        var items = gd == null ? null : weapon ? gd.weapon : gd.skin;
        return items != null && index >= 0 && index < items.Length && items[index] != null ? items[index].name : "";
    }

    /// <summary>A whole number as the panels write it.</summary>
    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>An amount of a reward: the number, or "-" when there is nothing.</summary>
    public static string Amount(int n) => n <= 0 ? "-" : Num(n);

    /// <summary>The mark of a rewarded ad: a play triangle on a screen.</summary>
    public static Sprite AdIcon => Make("EconomyAd", p =>
    {
        float screen = Box(p, new Vector2(48, 48), new Vector2(40, 30), 8);
        // the play mark: a wedge pointing right, widest at its left edge
        float across = 28 - (p.X - 38);
        float play = p.X < 38 ? 0 : Math.Clamp(across * 0.6f - MathF.Abs(p.Y - 48) + 0.5f, 0, 1);
        return screen * (1 - play);
    });

    /// <summary>A tick: collected or bought.</summary>
    public static Sprite Tick => Sprites.Tick;

    /// <summary>
    /// The ad mark and a caption side by side on a button; right after an ad the caption gives way to the
    /// seconds until the next one is ready, then to its loading.
    /// </summary>
    public static void AdCaption(Button b)
    {
        var caption = MenuUi.CaptionOf(b);
        if (caption != null) caption.rectTransform.offsetMin = new Vector2(70, 8);
        var w = b.rectTransform().sizeDelta.X;
        MenuUi.Icon(b.transform, "AdIcon", AdIcon, 56, new Vector2(-w / 2 + 52, 0), MenuUi.Ink);
        if (caption != null) Ads.AdWait.Attach(b, caption, 36);
    }

    /// <summary>An icon with an amount beside it (a reward of gems or gold).</summary>
    public static Text IconAmount(Transform parent, string name, Sprite icon, Color tint, Vector2 position, int size = 36)
    {
        var holder = UIObjects.Create(name, parent);
        holder.Centre(new Vector2(0.5f, 0.5f), new Vector2(size * 4, size + 8), position);
        MenuUi.Icon(holder.transform, "Icon", icon, size + 6, new Vector2(-size * 1.3f, 0), tint);
        var t = MenuUi.Label(holder.transform, "Amount", "", size, TextAnchor.MiddleLeft, MenuUi.Cream);
        t.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(size * 3, size + 8), new Vector2(size * 0.9f, 0));
        return t;
    }

    /// <summary>
    /// A price on a coloured button: a dark tag at its right end holding the currency in its own colour and the
    /// amount in light figures, clear of the button's edge; the caption moves left beside it. Returns the amount.
    /// </summary>
    public static Text PriceTag(Button b, string name, Sprite icon, Color tint, float width = 180)
    {
        var size = b.rectTransform().sizeDelta;
        var tag = MenuUi.Box(b.transform, "PriceTag", new Color(0.08f, 0.09f, 0.14f, 0.88f), 16);
        tag.raycastTarget = false;
        tag.rectTransform.Centre(new Vector2(1, 0.5f), new Vector2(width, size.Y - 28), new Vector2(-14 - width / 2, 0));
        MenuUi.Icon(tag.transform, "Icon", icon, 44, new Vector2(-width / 2 + 34, 0), tint);
        var amount = MenuUi.Label(tag.transform, name, "", 42, TextAnchor.MiddleRight, MenuUi.Cream);
        amount.rectTransform.Stretch().offsetMin = new Vector2(58, 0);
        amount.rectTransform.offsetMax = new Vector2(-16, 0);
        var caption = MenuUi.CaptionOf(b);
        if (caption != null)
        {
            caption.alignment = TextAnchor.MiddleCenter;
            caption.rectTransform.offsetMin = new Vector2(12, 8);
            caption.rectTransform.offsetMax = new Vector2(-width - 18, -8);
        }
        return amount;
    }

    /// <summary>Turns a flat button's colour, keeping its tints.</summary>
    public static void Tint(Button b, Color c)
    {
        if (b != null && b.image != null) b.image.color = c;
    }

    private static Sprite Make(string name, Func<Vector2, float> coverage)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var s)) return s;
            s = Sprites.FromPixels(96, 96, (x, y) => new Color(1, 1, 1, Math.Clamp(coverage(new Vector2(x + 0.5f, y + 0.5f)), 0, 1)), name);
            s.name = name;
            made[name] = s;
            return s;
        }
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
        return Math.Clamp(0.5f - outside, 0, 1);
    }
}
