using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Animation;

/// <summary>A key of a curve: a value at a time, with the slopes going in and out.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0, 0) { }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>A value over time through keys, smooth between them (cubic Hermite with the keys' slopes).</summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Keyframe[] Keys => (Keyframe[])keys.Clone();
    public int length => keys.Length;
    public float duration => keys.Length == 0 ? 0 : keys[^1].time;

    public void AddKey(float time, float value)
    {
        keys = keys.Append(new Keyframe(time, value)).OrderBy(k => k.time).ToArray();
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (i < k.Length && k[i].time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 1e-6f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // a step
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 > t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending gently.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float v)
        => new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>Through the given points with smooth slopes (each slope points from the previous point to the next).</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slope = 0;
            if (i > 0 && i < points.Length - 1)
            {
                float dt = points[i + 1].time - points[i - 1].time;
                slope = dt > 0 ? (points[i + 1].value - points[i - 1].value) / dt : 0;
            }
            k[i] = new Keyframe(points[i].time, points[i].value, slope, slope);
        }
        return new AnimationCurve(k);
    }

    /// <summary>Straight lines between the points.</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inS = i > 0 ? Slope(points[i - 1], points[i]) : 0;
            float outS = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0;
            k[i] = new Keyframe(points[i].time, points[i].value, inS, outS);
        }
        return new AnimationCurve(k);

        static float Slope((float t, float v) a, (float t, float v) b) => b.t > a.t ? (b.v - a.v) / (b.t - a.t) : 0;
    }
}

/// <summary>What a curve of a clip drives.</summary>
public enum AnimProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    /// <summary>All three scale axes at once.</summary>
    LocalScale, LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Turns in degrees about the object's axes.</summary>
    LocalEulerX, LocalEulerY, LocalEulerZ,
    AnchoredPositionX, AnchoredPositionY, SizeDeltaX, SizeDeltaY,
    /// <summary>The colour of the object's image or text.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The alpha of a canvas group on the object (one is added when missing).</summary>
    CanvasGroupAlpha,
    ImageFillAmount,
    /// <summary>The object is active while the value is above 0.5.</summary>
    Active,
}

/// <summary>One curve of a clip: which object (a path of child names below the animator, "" = its own) and what it drives.</summary>
public sealed class ClipBinding
{
    public string path = "";
    public AnimProperty property;
    public AnimationCurve curve = new();
    /// <summary>Add the curve to the value the property had when the animator started (slides and nudges from where the element sits).</summary>
    public bool relative;
    /// <summary>Drives something else: called with the target object and the curve's value.</summary>
    public Action<GameObject, float>? custom;
}

/// <summary>Curves over time that move, turn, scale, fade or fill objects; looping or played once.</summary>
public sealed class AnimationClip
{
    public string name;
    public bool loop;
    private float lengthValue = -1;
    internal readonly List<ClipBinding> bindings = new();

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    /// <summary>The clip's length in seconds: set, or the last key of its curves.</summary>
    public float length
    {
        get
        {
            if (lengthValue >= 0) return lengthValue;
            float l = 0;
            foreach (var b in bindings) l = MathF.Max(l, b.curve.duration);
            return l;
        }
        set => lengthValue = value;
    }

    public IReadOnlyList<ClipBinding> Bindings => bindings;

    public AnimationClip SetCurve(string path, AnimProperty property, AnimationCurve curve, bool relative = false)
    {
        bindings.Add(new ClipBinding { path = path ?? "", property = property, curve = curve, relative = relative });
        return this;
    }

    public AnimationClip SetCurve(AnimProperty property, AnimationCurve curve, bool relative = false) => SetCurve("", property, curve, relative);

    /// <summary>A curve that drives anything: <paramref name="apply"/> gets the target object and the value.</summary>
    public AnimationClip SetCurve(string path, Action<GameObject, float> apply, AnimationCurve curve)
    {
        bindings.Add(new ClipBinding { path = path ?? "", curve = curve, custom = apply });
        return this;
    }
}

/// <summary>A curve bound to its target object in one animator.</summary>
internal sealed class BoundCurve
{
    public ClipBinding binding = null!;
    public GameObject? target;
    public RectTransform? rect;
    public Graphic? graphic;
    public CanvasGroup? group;
    public Image? image;
    public float baseValue;

    public void Bind(GameObject root)
    {
        target = Resolve(root, binding.path);
        if (target is null) return;
        rect = target.GetComponent<RectTransform>();
        graphic = target.GetComponent<Graphic>();
        image = graphic as Image;
        if (binding.property == AnimProperty.CanvasGroupAlpha && binding.custom is null)
            group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        baseValue = binding.custom is null ? Read() : 0;
    }

    private static GameObject? Resolve(GameObject root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.transform;
        foreach (var part in path.Split('/'))
        {
            var next = t.Find(part);
            if (next is null) return null;
            t = next;
        }
        return t.gameObject;
    }

    private float Read()
    {
        var t = target!.transform;
        switch (binding.property)
        {
            case AnimProperty.LocalPositionX: return t.localPosition.X;
            case AnimProperty.LocalPositionY: return t.localPosition.Y;
            case AnimProperty.LocalPositionZ: return t.localPosition.Z;
            case AnimProperty.LocalScale: case AnimProperty.LocalScaleX: return t.localScale.X;
            case AnimProperty.LocalScaleY: return t.localScale.Y;
            case AnimProperty.LocalScaleZ: return t.localScale.Z;
            case AnimProperty.LocalEulerX: return t.localEulerAngles.X;
            case AnimProperty.LocalEulerY: return t.localEulerAngles.Y;
            case AnimProperty.LocalEulerZ: return t.localEulerAngles.Z;
            case AnimProperty.AnchoredPositionX: return rect?.anchoredPosition.X ?? 0;
            case AnimProperty.AnchoredPositionY: return rect?.anchoredPosition.Y ?? 0;
            case AnimProperty.SizeDeltaX: return rect?.sizeDelta.X ?? 0;
            case AnimProperty.SizeDeltaY: return rect?.sizeDelta.Y ?? 0;
            case AnimProperty.ColorR: return graphic?.color.r ?? 0;
            case AnimProperty.ColorG: return graphic?.color.g ?? 0;
            case AnimProperty.ColorB: return graphic?.color.b ?? 0;
            case AnimProperty.ColorA: return graphic?.color.a ?? 0;
            case AnimProperty.CanvasGroupAlpha: return group?.alpha ?? 1;
            case AnimProperty.ImageFillAmount: return image?.fillAmount ?? 0;
            case AnimProperty.Active: return target.activeSelf ? 1 : 0;
            default: return 0;
        }
    }

    public void Apply(float time)
    {
        var go = target;
        if (go is null || !go) return;
        float v = binding.curve.Evaluate(time);
        if (binding.custom is not null) { binding.custom(go, v); return; }
        if (binding.relative) v += baseValue;
        Write(v);
    }

    /// <summary>Sets the bound property to <paramref name="v"/> (a custom binding is left alone).</summary>
    public void Write(float v)
    {
        var go = target;
        if (go is null || !go || binding.custom is not null) return;
        var t = go.transform;
        switch (binding.property)
        {
            case AnimProperty.LocalPositionX: { var p = t.localPosition; p.X = v; t.localPosition = p; break; }
            case AnimProperty.LocalPositionY: { var p = t.localPosition; p.Y = v; t.localPosition = p; break; }
            case AnimProperty.LocalPositionZ: { var p = t.localPosition; p.Z = v; t.localPosition = p; break; }
            case AnimProperty.LocalScale: t.localScale = new Vector3(v, v, v); break;
            case AnimProperty.LocalScaleX: { var s = t.localScale; s.X = v; t.localScale = s; break; }
            case AnimProperty.LocalScaleY: { var s = t.localScale; s.Y = v; t.localScale = s; break; }
            case AnimProperty.LocalScaleZ: { var s = t.localScale; s.Z = v; t.localScale = s; break; }
            case AnimProperty.LocalEulerX: { var e = t.localEulerAngles; e.X = v; t.localEulerAngles = e; break; }
            case AnimProperty.LocalEulerY: { var e = t.localEulerAngles; e.Y = v; t.localEulerAngles = e; break; }
            case AnimProperty.LocalEulerZ: { var e = t.localEulerAngles; e.Z = v; t.localEulerAngles = e; break; }
            case AnimProperty.AnchoredPositionX: if (rect is not null) { var p = rect.anchoredPosition; p.X = v; rect.anchoredPosition = p; } break;
            case AnimProperty.AnchoredPositionY: if (rect is not null) { var p = rect.anchoredPosition; p.Y = v; rect.anchoredPosition = p; } break;
            case AnimProperty.SizeDeltaX: if (rect is not null) { var p = rect.sizeDelta; p.X = v; rect.sizeDelta = p; } break;
            case AnimProperty.SizeDeltaY: if (rect is not null) { var p = rect.sizeDelta; p.Y = v; rect.sizeDelta = p; } break;
            case AnimProperty.ColorR: if (graphic is not null) { var c = graphic.color; c.r = v; graphic.color = c; } break;
            case AnimProperty.ColorG: if (graphic is not null) { var c = graphic.color; c.g = v; graphic.color = c; } break;
            case AnimProperty.ColorB: if (graphic is not null) { var c = graphic.color; c.b = v; graphic.color = c; } break;
            case AnimProperty.ColorA: if (graphic is not null) { var c = graphic.color; c.a = v; graphic.color = c; } break;
            case AnimProperty.CanvasGroupAlpha: if (group is not null) group.alpha = v; break;
            case AnimProperty.ImageFillAmount: if (image is not null) image.fillAmount = v; break;
            case AnimProperty.Active: go.SetActive(v > 0.5f); break;
        }
    }
}
