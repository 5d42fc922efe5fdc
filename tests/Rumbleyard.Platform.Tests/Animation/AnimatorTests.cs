/*
 * Checks the animator from its parameters and state machine down to the values that clips write to
 * transforms and UI objects. Make builds an animated object around a controller, and the tests
 * then set parameters, step the engine in 0.02 s frames and read back the current state or the
 * animated value. Recorder and HideParentOnExit are state behaviours that make entering and
 * leaving a state visible to a test. Run times are chosen a little longer than a clip when it
 * should have finished, and shorter when it should still be playing.
 */
using System.Numerics;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The controller is assigned inside Build, so it is in place when the animator wakes and the
    /// first state is entered before this returns. A parent is needed just by tests that switch a
    /// panel around the animated object.
    /// </summary>
    private Animator Make(AnimatorController c, GameObject? parent = null)
    {
        Animator a = null!;
        engine.Build(() =>
        {
            var go = new GameObject("Animated", parent == null ? null : parent.transform);
            a = go.AddComponent<Animator>();
            a.controller = c;
        });
        return a;
    }

    /// <summary>
    /// The log keeps entries in call order, so a test can compare the whole sequence and catch a
    /// missing or repeated call.
    /// </summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> log = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo s, int layer) => log.Add("enter " + s.name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo s, int layer) => log.Add("exit " + s.name);
    }

    /// <summary>Hides the parent of the animated object when its state is left (a closing panel).</summary>
    private sealed class HideParentOnExit : StateMachineBehaviour
    {
        /// <summary>
        /// Lets the test tell a state left once from one left again when the panel is hidden.
        /// </summary>
        public int exits;
        public override void OnStateExit(Animator animator, AnimatorStateInfo s, int layer)
        {
            exits++;
            Assert.NotNull(animator.transform.parent);
            animator.transform.parent.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Covers defaults, changed values, unknown names, values set during Build and the reset on
    /// enabling again. The engine rethrows errors, so an exception for the name "Missing" would
    /// fail the test.
    /// </summary>
    [Fact]
    public void ParametersKeepTheirValuesAndUnknownNamesAreIgnored()
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float, 0.5f);
        c.AddParameter("Open", AnimatorControllerParameterType.Bool);
        c.AddParameter("Level", AnimatorControllerParameterType.Int, 3);
        c.AddState("Idle");
        var a = Make(c);
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Level"));
        a.SetFloat("Speed", 2.5f);
        a.SetBool("Open", true);
        a.SetInteger("Level", 7);
        a.SetFloat("Missing", 1); // logged, not thrown
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Open"));
        Assert.Equal(7, a.GetInteger("Level"));
        Assert.Equal(0f, a.GetFloat("Missing"));

        // values set while the object is being built are kept when it wakes up
        var c2 = new AnimatorController();
        c2.AddParameter("Close", AnimatorControllerParameterType.Bool);
        c2.AddState("Idle");
        Animator? early = null;
        engine.Build(() =>
        {
            early = new GameObject("Early").AddComponent<Animator>();
            early.controller = c2;
            early.SetBool("Close", true);
        });
        Assert.NotNull(early);
        Assert.True(early.GetBool("Close"));

        // enabling again starts over with the defaults
        a.enabled = false;
        a.enabled = true;
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Open"));
    }

    /// <summary>
    /// "highlight" leads from Idle to Highlight, which returns by itself after one full play of its
    /// 0.5 s clip; "close" leads to Closed from whatever state is current.
    /// </summary>
    [Fact]
    public void TriggersAreUsedUpByTheTransitionTheyFire()
    {
        var c = new AnimatorController();
        c.AddParameter("highlight", AnimatorControllerParameterType.Trigger);
        c.AddParameter("close", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", Clips.Still());
        var hi = c.AddState("Highlight", Clips.ScalePop(0.5f));
        var closed = c.AddState("Closed", Clips.Still("Closed"));
        idle.AddTransition(hi).When("highlight");
        hi.AddTransition(idle).AfterExitTime(1);
        c.AddAnyStateTransition(closed).When("close");
        var a = Make(c);

        a.SetTrigger("highlight");
        engine.Tick(0.02);
        Assert.Equal("Highlight", a.currentStateName);
        Assert.False(a.IsTriggerSet("highlight"));
        // 0.6 s outlasts the 0.5 s clip. If the trigger had not been used up, Idle would fire it
        // again and the state would not stay Idle.
        engine.RunSeconds(0.6, 0.02);
        Assert.Equal("Idle", a.currentStateName); // played through and came back, not again

        // a trigger that nothing uses yet stays set until a transition takes it; reset clears it
        a.Play("Highlight");
        a.SetTrigger("highlight");
        engine.Tick(0.02);
        Assert.True(a.IsTriggerSet("highlight"));
        a.ResetTrigger("highlight");
        engine.RunSeconds(0.6, 0.02);
        Assert.Equal("Idle", a.currentStateName);

        a.SetTrigger("close");
        engine.Tick(0.02);
        Assert.Equal("Closed", a.currentStateName);
    }

    /// <summary>
    /// Walks a panel through opening, closing and being shown again. The recorder sits on Open and
    /// the hiding behaviour on Close, so the panel disappears when Close is left, not when it is
    /// entered.
    /// </summary>
    [Fact]
    public void LeavingAStateTellsItsBehavioursOnceAndCanHideThePanel()
    {
        var c = Clips.PanelController(Clips.PopIn(0.2f), Clips.PopOut(0.25f));
        var rec = new Recorder();
        var hide = new HideParentOnExit();
        var closing = c.GetState("Close");
        var opening = c.GetState("Open");
        Assert.NotNull(closing);
        Assert.NotNull(opening);
        // Behaviours are attached before Make, because the animator enters Open while it is being
        // built and the recorder must see that.
        closing.AddBehaviour(() => hide);
        opening.AddBehaviour(() => rec);
        GameObject panel = null!;
        engine.Build(() => panel = new GameObject("Panel"));
        var a = Make(c, panel);
        Assert.Equal(new[] { "enter Open" }, rec.log);

        engine.RunSeconds(0.3, 0.02);
        Assert.True(panel.activeSelf);
        a.SetBool("Close", true);
        engine.Tick(0.02);
        Assert.Equal("Close", a.currentStateName);
        Assert.Equal(new[] { "enter Open", "exit Open" }, rec.log);
        // About 0.12 s of the 0.25 s closing clip has run here; the next 0.25 s takes it past the
        // end, the state is left and the parent is switched off.
        engine.RunSeconds(0.1, 0.02);
        Assert.True(panel.activeSelf); // still closing
        engine.RunSeconds(0.25, 0.02);
        Assert.False(panel.activeSelf);
        Assert.Equal(1, hide.exits);

        // shown again, the panel opens afresh: "Close" is false again
        panel.SetActive(true);
        Assert.Equal("Open", a.currentStateName);
        Assert.False(a.GetBool("Close"));
        engine.RunSeconds(0.5, 0.02);
        Assert.True(panel.activeSelf);
    }

    /// <summary>
    /// Play with just a name leaves a state that is already running untouched, while an explicit
    /// time of 0 rewinds it.
    /// </summary>
    [Fact]
    public void PlayWithATimeRestartsTheStateAndWithoutOneKeepsItGoing()
    {
        var a = Make(Clips.Single(Clips.ScalePop(0.4f, 1.5f), "Pop"));
        engine.RunSeconds(0.14, 0.02);
        float mid = a.transform.localScale.X;
        Assert.True(mid > 1.3f);
        a.Play("Pop");
        Assert.Equal(mid, a.transform.localScale.X);
        // The rewound pose is written during the call, so the scale reads 1 before another frame
        // runs.
        a.Play("Pop", 0, 0f);
        Assert.Equal(1f, a.transform.localScale.X, 4);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        engine.RunSeconds(1, 0.02);
        Assert.Equal(1f, a.transform.localScale.X, 3); // a one-shot clip rests on its last key
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1);
    }

    /// <summary>
    /// The clip turns 90 degrees a second, so one play of 360 degrees takes 4 s. After 1 s at speed
    /// 1 that is 0.25 of a play, at speed 2 it is 0.5, and at speed 0 the state stands still.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.5f)]
    public void StateSpeedFollowsAFloatParameter(float legSpeed, float expectedTurns)
    {
        var c = new AnimatorController("Legs");
        c.AddParameter("LegAnimator", AnimatorControllerParameterType.Float);
        var walk = c.AddState("Walk", Clips.Spin(90));
        walk.speedParameter = "LegAnimator";
        var a = Make(c);
        a.SetFloat("LegAnimator", legSpeed);
        // Moves the animator by exactly 1 s without engine frames, so no frame rounding enters the
        // result.
        a.Advance(1f);
        Assert.Equal(expectedTurns, a.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        // the leg turned as far as the clip says for that many plays
        float deg = a.transform.localEulerAngles.Z;
        // Sines are compared so that the same angle reported in another way, such as 90 or -270
        // degrees, still matches.
        Assert.Equal(MathF.Sin(expectedTurns * 2 * MathF.PI), MathF.Sin(deg * MathF.PI / 180f), 3);
    }

    /// <summary>
    /// One animator is tried disabled, then enabled with game time stopped, then on unscaled time.
    /// Just the last run moves it: 0.5 s at 90 degrees a second gives 45.
    /// </summary>
    [Fact]
    public void DisabledAnimatorsStandStillAndUnscaledOnesRunWhileTheGameIsPaused()
    {
        var a = Make(Clips.Single(Clips.Spin(90)));
        a.enabled = false;
        engine.RunSeconds(0.5, 0.02);
        Assert.Equal(0f, a.transform.localEulerAngles.Z, 3);

        a.enabled = true;
        Time.timeScale = 0;
        engine.RunSeconds(0.5, 0.02);
        Assert.Equal(0f, a.transform.localEulerAngles.Z, 3);
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        engine.RunSeconds(0.5, 0.02);
        Assert.Equal(45f, a.transform.localEulerAngles.Z, 1);
    }

    /// <summary>
    /// Idle's clip does not touch the fade, so it cannot undo what Close did to it. The alpha
    /// returns to 1 only if the animator itself puts back the values from before any clip played.
    /// </summary>
    [Theory]
    [InlineData(false)] // the animator's own object switched off and on
    [InlineData(true)]  // a parent switched off and on (a panel closed and opened again)
    public void SwitchedOnAgainAnAnimatorStartsOverFromWhereItsObjectsStoodBeforeAnyClip(bool viaParent)
    {
        var c = new AnimatorController("Choice");
        c.AddParameter("close", AnimatorControllerParameterType.Trigger);
        c.AddState("Idle", Clips.ScalePop(0.05f, 1f)); // moves the scale only
        var shut = c.AddState("Close", Clips.PopOut(0.4f)); // shrinks and fades to nothing
        c.AddAnyStateTransition(shut).When("close");
        GameObject parent = null!;
        engine.Build(() => parent = new GameObject("Panel"));
        var a = Make(c, parent);
        engine.RunSeconds(0.2, 0.02);
        a.SetTrigger("close");
        engine.RunSeconds(0.6, 0.02);
        // The test adds no CanvasGroup of its own; it must be there once the fading clip has
        // played.
        var group = a.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        Assert.Equal(0f, group.alpha, 3);
        Assert.Equal(0.6f, a.transform.localScale.X, 3);

        var off = viaParent ? parent : a.gameObject;
        off.SetActive(false);
        off.SetActive(true);
        Assert.Equal("Idle", a.currentStateName);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(1f, a.transform.localScale.X, 3);
        // Running on shows that the start values hold and that the used "close" trigger does not
        // fire again.
        engine.RunSeconds(0.2, 0.02);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(1f, a.transform.localScale.X, 3);

        // kept on purpose: the state and what it did stay
        a.SetTrigger("close");
        engine.RunSeconds(0.6, 0.02);
        // Set while the object is still on, after Close has finished, so the switch off and on
        // below must keep both the state and the faded alpha.
        a.keepAnimatorStateOnDisable = true;
        off.SetActive(false);
        off.SetActive(true);
        Assert.Equal("Close", a.currentStateName);
        Assert.Equal(0f, group.alpha, 3);
    }

    /// <summary>
    /// One clip moves, fades and fills a badge over 0.5 s. The slide is an offset from the placed
    /// position: 300 - 400 gives the -100 expected at the start, which is read before any frame has
    /// run.
    /// </summary>
    [Fact]
    public void ClipsDriveUIPropertiesFadesSlidesAndFills()
    {
        Canvas canvas = null!; Image img = null!;
        engine.Build(() =>
        {
            canvas = Canvas.Create("Canvas");
            var rt = UIObjects.Create("Badge", canvas.transform).Place(Vector2.Zero, new Vector2(50, 50), new Vector2(300, 200));
            img = rt.gameObject.AddComponent<Image>();
            var clip = Clips.SlideIn(-400, 0, 0.5f);
            clip.SetCurve(AnimProperty.ColorA, AnimationCurve.Linear(0, 0, 0.5f, 1));
            clip.SetCurve(AnimProperty.ImageFillAmount, AnimationCurve.Linear(0, 0, 0.5f, 1));
            rt.gameObject.AddComponent<Animator>().controller = Clips.Single(clip);
        });
        var rect = img.rectTransform;
        Assert.Equal(-100f, rect.anchoredPosition.X, 2); // starts 400 to the left of where it sits
        Assert.Equal(0f, img.color.a);
        engine.RunSeconds(0.26, 0.02);
        // 0.26 s of 0.5 s is 0.52 on the linear fill; the range leaves room for a frame either
        // way.
        Assert.InRange(img.fillAmount, 0.45f, 0.6f);
        engine.RunSeconds(0.5, 0.02);
        Assert.Equal(300f, rect.anchoredPosition.X, 2);
        Assert.Equal(1f, img.color.a);
    }

    /// <summary>
    /// Times 0, 0.5 and 1 are keys of the smooth curve, where it must agree with the straight line.
    /// Times 2 and -1 lie outside and take the nearest end value, 10 and 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    [InlineData(-1f, 0f)]
    public void CurvesPassThroughTheirKeysAndHoldOutsideThem(float t, float v)
    {
        Assert.Equal(v, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);
        var smooth = AnimationCurve.Smooth((0, 0), (0.5f, 5), (1, 10));
        Assert.Equal(v, smooth.Evaluate(t), 4);
    }
}
