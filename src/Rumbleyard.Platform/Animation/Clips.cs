namespace Rumbleyard.Platform.Animation;

/// <summary>Ready-made clips for menus and the HUD: pops, pulses, fades, slides, spins and swings.</summary>
public static class Clips
{
    /// <summary>Scale 1 → <paramref name="peak"/> → 1, once (a counter that changed, a combo word).</summary>
    public static AnimationClip ScalePop(float duration = 0.3f, float peak = 1.25f, string path = "")
        => new AnimationClip("Pop").SetCurve(path, AnimProperty.LocalScale,
            AnimationCurve.Smooth((0, 1), (duration * 0.35f, peak), (duration, 1)));

    /// <summary>Grows from nothing with a slight overshoot (a panel or a reward appearing).</summary>
    public static AnimationClip PopIn(float duration = 0.3f, string path = "")
        => new AnimationClip("PopIn")
            .SetCurve(path, AnimProperty.LocalScale, AnimationCurve.Smooth((0, 0.6f), (duration * 0.7f, 1.06f), (duration, 1)))
            .SetCurve(path, AnimProperty.CanvasGroupAlpha, AnimationCurve.Linear(0, 0, duration * 0.6f, 1));

    /// <summary>Shrinks and fades away (a panel closing).</summary>
    public static AnimationClip PopOut(float duration = 0.25f, string path = "")
        => new AnimationClip("PopOut")
            .SetCurve(path, AnimProperty.LocalScale, AnimationCurve.EaseInOut(0, 1, duration, 0.6f))
            .SetCurve(path, AnimProperty.CanvasGroupAlpha, AnimationCurve.Linear(0, 1, duration, 0));

    /// <summary>A steady beat of the scale, looping (a timer in its last seconds, a button asking to be pressed).</summary>
    public static AnimationClip Pulse(float period = 0.6f, float amount = 0.12f, string path = "")
        => new AnimationClip("Pulse", loop: true).SetCurve(path, AnimProperty.LocalScale,
            AnimationCurve.Smooth((0, 1), (period * 0.5f, 1 + amount), (period, 1)));

    /// <summary>Fades the image or text colour's alpha.</summary>
    public static AnimationClip Fade(float from, float to, float duration = 0.3f, string path = "")
        => new AnimationClip(to > from ? "FadeIn" : "FadeOut").SetCurve(path, AnimProperty.ColorA, AnimationCurve.EaseInOut(0, from, duration, to));

    /// <summary>Fades a whole subtree through a canvas group.</summary>
    public static AnimationClip FadeGroup(float from, float to, float duration = 0.3f, string path = "")
        => new AnimationClip(to > from ? "FadeIn" : "FadeOut").SetCurve(path, AnimProperty.CanvasGroupAlpha, AnimationCurve.EaseInOut(0, from, duration, to));

    /// <summary>Slides in from an offset (canvas units) to where the element sits.</summary>
    public static AnimationClip SlideIn(float offsetX, float offsetY, float duration = 0.35f, string path = "")
    {
        var c = new AnimationClip("SlideIn");
        if (offsetX != 0) c.SetCurve(path, AnimProperty.AnchoredPositionX, AnimationCurve.EaseInOut(0, offsetX, duration, 0), relative: true);
        if (offsetY != 0) c.SetCurve(path, AnimProperty.AnchoredPositionY, AnimationCurve.EaseInOut(0, offsetY, duration, 0), relative: true);
        return c;
    }

    /// <summary>Turns about the view axis at a steady rate, looping (a spinner, a shine).</summary>
    public static AnimationClip Spin(float degreesPerSecond = 90f, string path = "")
    {
        float period = 360f / MathF.Max(1e-3f, MathF.Abs(degreesPerSecond));
        return new AnimationClip("Spin", loop: true).SetCurve(path, AnimProperty.LocalEulerZ,
            AnimationCurve.Linear(0, 0, period, 360f * MathF.Sign(degreesPerSecond)));
    }

    /// <summary>Swings back and forth about the z axis, looping (a walk cycle's leg, a wobbling icon).</summary>
    public static AnimationClip Swing(float angle = 30f, float period = 1f, string path = "")
        => new AnimationClip("Swing", loop: true).SetCurve(path, AnimProperty.LocalEulerZ,
            AnimationCurve.Smooth((0, 0), (period * 0.25f, angle), (period * 0.75f, -angle), (period, 0)));

    /// <summary>Holds still (a rest state).</summary>
    public static AnimationClip Still(string name = "Idle") => new(name) { length = 0 };

    /// <summary>
    /// A panel's machine: "Open" plays <paramref name="open"/> when the panel appears; setting the bool "Close"
    /// plays "Close", and when that clip has finished the machine moves to "Closed" (attach a behaviour to "Close"
    /// to be told when it is left, such as one that hides the panel).
    /// </summary>
    public static AnimatorController PanelController(AnimationClip? open = null, AnimationClip? close = null)
    {
        var c = new AnimatorController("Panel");
        c.AddParameter("Close", AnimatorControllerParameterType.Bool);
        var o = c.AddState("Open", open ?? PopIn());
        var cl = c.AddState("Close", close ?? PopOut());
        var done = c.AddState("Closed", Still("Closed"));
        o.AddTransition(cl).When("Close");
        cl.AddTransition(done).AfterExitTime(1f);
        done.AddTransition(o).When("Close", AnimatorConditionMode.IfNot);
        return c;
    }

    /// <summary>A one-state machine that plays a clip (restart it with <see cref="Animator.Restart"/>).</summary>
    public static AnimatorController Single(AnimationClip clip, string state = "Play")
    {
        var c = new AnimatorController(clip.name);
        c.AddState(state, clip);
        return c;
    }
}
