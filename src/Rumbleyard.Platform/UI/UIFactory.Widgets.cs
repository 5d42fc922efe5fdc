/*
 * Builds ready-to-use controls (slider, scroll bar, scroll list, text field) out of panels, labels
 * and plain objects. Each method makes the background first, hangs the inner objects under it,
 * puts the control's component on that background, hands it the parts it works with and returns
 * it. ScrollList takes its bar from VerticalScrollbar and then moves it. The scroll bar fixes
 * itself to its parent's right edge; for the other controls these methods set a size but no
 * position.
 */
using System.Numerics;

namespace Rumbleyard.Platform.UI;

public static partial class UIFactory
{
    public static Color trackColor => Theme.track;
    public static Color fillColor => Theme.fill;
    public static Color handleColor => Theme.handle;
    public static Color fieldColor => Theme.field;

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 size, float min = 0, float max = 1, bool wholeNumbers = false, bool withHandle = true)
    {
        var track = Panel(parent, name, trackColor, 12);
        track.rectTransform.sizeDelta = size;
        var fillArea = UIObjects.Create("Fill Area", track.transform).Stretch();
        fillArea.offsetMin = new Vector2(4, 4); fillArea.offsetMax = new Vector2(-4, -4);
        var fill = Panel(fillArea.transform, "Fill", fillColor, 10);
        // Both x anchors at 0 with a zero sizeDelta give a fill of no width and full height; its
        // size comes from the anchors alone.
        fill.rectTransform.anchorMin = Vector2.Zero; fill.rectTransform.anchorMax = new Vector2(0, 1);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.raycastTarget = false;
        var s = track.gameObject.AddComponent<Slider>();
        s.targetGraphic = withHandle ? null : track;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        s.fillRect = fill.rectTransform;
        if (withHandle)
        {
            var area = UIObjects.Create("Handle Slide Area", track.transform).Stretch();
            // Half the height is kept free at each end for the handle: at size (200, 40) the slide
            // area is 160 wide.
            area.offsetMin = new Vector2(size.Y * 0.5f, 0); area.offsetMax = new Vector2(-size.Y * 0.5f, 0);
            var handle = UIObjects.Create("Handle", area.transform);
            handle.anchorMin = new Vector2(0, 0); handle.anchorMax = new Vector2(0, 1);
            // The anchors already give the area's full height, so the y part only adds to it: at
            // height 40 the handle is 52 wide and 40 + 12 = 52 high, a square for the round
            // sprite.
            handle.sizeDelta = new Vector2(size.Y * 1.3f, size.Y * 0.3f);
            var hi = handle.gameObject.AddComponent<Image>();
            hi.sprite = Sprites.Circle;
            hi.preserveAspect = true;
            hi.color = handleColor;
            s.targetGraphic = hi;
            s.handleRect = handle;
        }
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A vertical scroll bar along the right edge of its parent.</summary>
    public static Scrollbar VerticalScrollbar(Transform parent, string name = "Scrollbar Vertical", float width = 20)
    {
        var bg = Panel(parent, name, trackColor, 8);
        var rt = bg.rectTransform;
        // Pinned to the right edge over the full height; the pivot on that edge makes a larger
        // width grow inwards.
        rt.anchorMin = new Vector2(1, 0); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(width, 0); rt.anchoredPosition = Vector2.Zero;
        var area = UIObjects.Create("Sliding Area", bg.transform).Stretch(2);
        var handle = Panel(area.transform, "Handle", new Color(1, 1, 1, 0.8f), 7);
        handle.rectTransform.sizeDelta = Vector2.Zero;
        var sb = bg.gameObject.AddComponent<Scrollbar>();
        sb.direction = Scrollbar.Direction.BottomToTop;
        sb.targetGraphic = handle;
        sb.handleRect = handle.rectTransform;
        return sb;
    }

    /// <summary>
    /// A vertical scroll list: a panel with a clipping viewport, a content object that stacks its rows
    /// (a vertical layout that grows with them) and a scroll bar. Add rows under <see cref="ScrollRect.content"/>.
    /// </summary>
    public static ScrollRect ScrollList(Transform parent, string name, Vector2 size, float spacing = 10, int padding = 12, bool scrollbar = true)
    {
        var bg = Panel(parent, name, panelColor, 16);
        bg.rectTransform.sizeDelta = size;
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        var vp = UIObjects.Create("Viewport", bg.transform).Stretch();
        // 28 is the bar's width of 20 plus 4 on either side of it, so it must change together with
        // the bar's offsets below.
        if (scrollbar) vp.offsetMax = new Vector2(-28, 0);
        vp.gameObject.AddComponent<RectMask2D>();
        var hit = vp.gameObject.AddComponent<Image>();
        hit.color = Color.clear; // catches drags between rows
        var content = UIObjects.Create("Content", vp.transform);
        // Anchored and pivoted at the top, so rows added later lengthen the content downwards and
        // leave its top edge where it is.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero; content.anchoredPosition = Vector2.Zero;
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = spacing;
        v.padding = new RectOffset(padding, padding, padding, padding);
        v.childControlWidth = true; v.childForceExpandWidth = true;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = FitMode.PreferredSize;
        sr.content = content;
        sr.viewport = vp;
        sr.horizontal = false;
        sr.vertical = true;
        if (scrollbar)
        {
            var bar = VerticalScrollbar(bg.transform);
            bar.rectTransform().anchoredPosition = new Vector2(-4, 0);
            // The height is relative to the parent: -16 leaves 8 units free above and below, so a
            // list 400 high has a bar of 384.
            bar.rectTransform().sizeDelta = new Vector2(20, -16);
            sr.verticalScrollbar = bar;
        }
        return sr;
    }

    /// <summary>A one-line text field with a grey placeholder.</summary>
    public static InputField InputField(Transform parent, string name, Vector2 size, string placeholderText = "ENTER TEXT...", int fontSize = 36)
    {
        var bg = Panel(parent, name, fieldColor, 12);
        bg.rectTransform.sizeDelta = size;
        var area = UIObjects.Create("Text Area", bg.transform).Stretch();
        // At size (400, 60) this leaves 364 by 48 for the text; the mask added next clips a longer
        // entry to that area.
        area.offsetMin = new Vector2(18, 6); area.offsetMax = new Vector2(-18, -6);
        area.gameObject.AddComponent<RectMask2D>();
        var ph = Label(area.transform, "Placeholder", placeholderText, fontSize, TextAnchor.MiddleLeft, new Color(0.4f, 0.4f, 0.45f, 0.8f));
        ph.rectTransform.Stretch();
        ph.raycastTarget = false;
        var t = Label(area.transform, "Text", "", fontSize, TextAnchor.MiddleLeft, darkLabelColor);
        t.rectTransform.Stretch();
        // Neither label takes pointer hits, so a click on the text can reach the background, which
        // carries the InputField.
        t.raycastTarget = false;
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.caretColor = new Color(0.1f, 0.1f, 0.15f, 1f);
        f.selectionColor = new Color(0.3f, 0.55f, 1f, 0.4f);
        f.textComponent = t;
        f.placeholder = ph;
        return f;
    }
}
