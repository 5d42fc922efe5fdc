using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// The count-in ("READY?", "GO") keeps off the player's own name: when the word would cover it, it goes up
/// just above the name, under the panels at the top (the timer, practice's instructions), and is shown
/// smaller when the room there is short.
/// </summary>
public partial class GameCanvas
{
    /// <summary>Smallest size the count-in is shrunk to, against its own.</summary>
    public const float CountInMinScale = 0.5f;
    /// <summary>Room the count-in keeps from the player's name and the panels, in canvas units.</summary>
    public const float CountInGap = 10f;

    internal RectTransform? countInBox;
    internal Text? countInLabel;
    private string countInPlacedFor = "";
    private float countInOffset;

    // where the count-in's letters stand on the screen now, in pixels (y up): the box's middle, a little up
    // for capitals over their baseline, as tall as a capital
    internal bool CountInInk(out Rect ink)
    {
        ink = default;
        if (countInBox == null || countInLabel == null || !countInLabel.gameObject.activeInHierarchy || startCounterTxt.text.Length == 0) return false;
        float s = screenCanvas.scaleFactor, size = countInLabel.fontSize * s, k = startCounterTxt.scale;
        var mid = countInBox.screenRect.center + new Vector2(0f, 0.05f * size);
        float w = countInLabel.preferredWidth * s * k, h = 0.75f * size * k;
        ink = new Rect(mid.X - w * 0.5f, mid.Y - h * 0.5f, w, h);
        return true;
    }

    /// <summary>Moves the count-in off the player's name if it covers it (called once the names are placed for the frame).</summary>
    internal void KeepCountInOff(Rect playerLabel, ReadOnlySpan<Rect> panels)
    {
        if (countInBox == null || !CountInInk(out var ink)) { countInPlacedFor = ""; return; }
        float s = screenCanvas.scaleFactor, gap = CountInGap * s;
        // a new word is placed afresh; one already placed moves only when the name comes under it
        bool fresh = !ReferenceEquals(countInPlacedFor, startCounterTxt.text);
        if (!fresh && !ink.Overlaps(Grow(playerLabel, gap * 0.5f))) return;
        countInPlacedFor = startCounterTxt.text;
        float k = startCounterTxt.scale;
        var home = new Rect(ink.x - ink.width * (1f / k - 1f) * 0.5f, ink.y - countInOffset * s - ink.height * (1f / k - 1f) * 0.5f, ink.width / k, ink.height / k);
        var (lift, scale) = CountInPlace(home, playerLabel, panels, screenCanvas.canvasSize.Y * s, gap, CountInMinScale);
        countInOffset = lift / s;
        countInBox.anchoredPosition = new Vector2(countInBox.anchoredPosition.X, countInOffset);
        startCounterTxt.scale = scale;
    }

    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>
    /// Where a count-in word goes whose letters stand in <paramref name="home"/> (pixels, y up) so that it keeps
    /// <paramref name="gap"/> off the player's name: how far up it moves and the size it is shown at. Clear of
    /// the name it stays; covering it, it goes just above it, shrunk (down to <paramref name="minScale"/>) to fit
    /// under the lowest panel above the name in its way or the top of the screen.
    /// </summary>
    public static (float lift, float scale) CountInPlace(Rect home, Rect playerLabel, ReadOnlySpan<Rect> panels, float screenHeight, float gap, float minScale)
    {
        if (!home.Overlaps(Grow(playerLabel, gap))) return (0f, 1f);
        float bottom = playerLabel.yMax + gap, top = screenHeight - gap;
        foreach (var p in panels)
        {
            if (p.xMax <= home.xMin || p.xMin >= home.xMax || p.yMax <= bottom || p.yMin < playerLabel.yMax) continue;
            top = MathF.Min(top, p.yMin - gap);
        }
        float scale = Mathx.Clamp(MathF.Max(0f, top - bottom) / home.height, minScale, 1f);
        float centre = bottom + home.height * scale * 0.5f;
        return (centre - home.center.Y, scale);
    }
}
