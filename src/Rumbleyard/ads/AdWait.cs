using System.Globalization;
using System.Numerics;
using Rumbleyard.Frontend;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Ads;

/// <summary>
/// Shows on a rewarded-ad button what is true about the next ad: while the cool-down after an ad runs, the
/// seconds until it is ready with a bar that fills toward it; while the next ad is still loading, that it
/// loads. Its line stands in for the button's own small line (the ads still to watch) until the ad is ready.
/// </summary>
public sealed class AdWait : Behaviour
{
    public const string Loading = "LOADING AD...";

    /// <summary>The wait's line on the button.</summary>
    public Text label = null!; // wired by Attach
    /// <summary>The button's own line, hidden while the wait shows.</summary>
    public Text? stands;
    /// <summary>Fills from empty to full over the cool-down.</summary>
    public Image bar = null!; // wired by Attach

    private AdController? ads;
    private string? shown;
    private bool drawn;

    // "READY IN 11" down to "READY IN 1", made once
    private static readonly string[] Counts = MakeCounts();

    private static string[] MakeCounts()
    {
        var counts = new string[12];
        for (int i = 0; i < counts.Length; i++) counts[i] = "READY IN " + i.ToString(CultureInfo.InvariantCulture);
        return counts;
    }

    /// <summary>What the line says: the ready count (the same number the cool-down's notice gives), or that the ad loads; null when it is ready.</summary>
    public static string? Says(AdController ads)
    {
        int left = ads.CoolDownLeft;
        if (left > 0) return Counts[Math.Min(left, Counts.Length - 1)];
        return ads.NextAdLoading ? Loading : null;
    }

    protected override void OnEnable()
    {
        drawn = false;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // put on a button already on show, it wakes before Attach has given it its line
        if (label == null || bar == null) return;
        ads ??= AdController.For(GameData.gameData);
        string? says = ads == null ? null : Says(ads);
        // every line it can say is made once, so the same line is the same string
        bool counting = says != null && !ReferenceEquals(says, Loading);
        if (!drawn || !ReferenceEquals(says, shown))
        {
            drawn = true;
            shown = says;
            label.text = says ?? "";
            label.enabled = says != null;
            if (stands != null) stands.enabled = says == null;
            bar.enabled = counting;
        }
        if (counting) bar.fillAmount = Math.Clamp(ads!.adsTimer / AdController.CoolDown, 0f, 1f);
    }

    /// <summary>
    /// Puts the wait on a rewarded-ad button: its line in the place of <paramref name="stands"/> (a small line of the
    /// button, or its caption), in the same colour and at most <paramref name="fontSize"/> big, and its bar along the button's foot.
    /// </summary>
    public static AdWait Attach(Button button, Text stands, int fontSize = int.MaxValue)
    {
        var rt = button.rectTransform();
        var ink = stands.color;
        var line = UIFactory.Label(button.transform, "adWaitTxt", "", Math.Min(stands.fontSize, fontSize), stands.alignment, ink);
        var at = stands.rectTransform;
        line.rectTransform.anchorMin = at.anchorMin;
        line.rectTransform.anchorMax = at.anchorMax;
        line.rectTransform.pivot = at.pivot;
        line.rectTransform.sizeDelta = at.sizeDelta;
        line.rectTransform.anchoredPosition = at.anchoredPosition;
        line.horizontalOverflow = HorizontalWrapMode.Overflow;
        line.raycastTarget = false;
        var bar = UIFactory.Panel(button.transform, "adWaitBar", new Color(ink.r, ink.g, ink.b, 0.55f), 3);
        bar.raycastTarget = false;
        bar.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(rt.sizeDelta.X - 44, 6), new Vector2(0, 9));
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = FillOrigin.Left;
        var wait = button.gameObject.AddComponent<AdWait>();
        wait.label = line;
        wait.stands = stands;
        wait.bar = bar;
        wait.Refresh();
        return wait;
    }
}
