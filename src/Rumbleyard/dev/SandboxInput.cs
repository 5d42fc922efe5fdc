using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Dev;

public static partial class SandboxScene
{
    /// <summary>
    /// The three kinds of on-screen joystick along the bottom left, each driven by a finger or the
    /// mouse, or from the desktop: the fixed one by the movement keys and left stick, the floating one
    /// by the attack keys and right stick, the dynamic one shows while the camera-turn control is held.
    /// A readout above each shows its axes, and the jump and weapon keys make a sound.
    /// </summary>
    static partial void BuildJoysticks(ref bool built)
    {
        var canvas = Canvas.Create("Joysticks", 5);
        var kinds = new[] { JoystickType.Fixed, JoystickType.Floating, JoystickType.Dynamic };
        string[] names = { "FIXED", "FLOATING", "DYNAMIC" };
        var feeds = new[] { JoystickFeed.Move, JoystickFeed.Attack, JoystickFeed.Look };
        for (int i = 0; i < 3; i++)
        {
            var stick = MakeStick(canvas.transform, kinds[i], names[i], new Vector2(30 + i * 300, 0));
            stick.feed = feeds[i];
        }
        new GameObject("Sandbox Sounds").AddComponent<SandboxSounds>();
        built = true;
    }

    /// <summary>A joystick over a 300 by 460 press area whose lower-left corner is at <paramref name="corner"/>.</summary>
    private static Joystick MakeStick(Transform canvas, JoystickType kind, string label, Vector2 corner)
    {
        var area = UIObjects.Create(label + " Joystick", canvas);
        area.anchorMin = area.anchorMax = Vector2.Zero;
        area.pivot = Vector2.Zero;
        area.sizeDelta = new Vector2(300, 460);
        area.anchoredPosition = corner;
        // a faint frame marks where a press takes the joystick
        var frame = area.gameObject.AddComponent<Image>();
        frame.sprite = Sprites.RoundedFrame(24, 3);
        frame.type = ImageType.Sliced;
        frame.color = new Color(1, 1, 1, 0.22f);

        var bg = UIObjects.Create("Background", area.transform);
        bg.anchorMin = bg.anchorMax = Vector2.Zero;
        bg.pivot = new Vector2(0.5f, 0.5f);
        bg.sizeDelta = new Vector2(240, 240);
        bg.anchoredPosition = new Vector2(150, 200);
        var disc = bg.gameObject.AddComponent<Image>();
        disc.sprite = Sprites.Circle;
        disc.color = new Color(0.08f, 0.12f, 0.2f, 0.45f);
        var ring = UIObjects.Create("Ring", bg.transform).Stretch();
        var ringImage = ring.gameObject.AddComponent<Image>();
        ringImage.sprite = Sprites.Ring;
        ringImage.color = new Color(1, 1, 1, 0.7f);
        ringImage.raycastTarget = false;

        var handle = UIObjects.Create("Handle", bg.transform);
        handle.sizeDelta = new Vector2(90, 90);
        var knob = handle.gameObject.AddComponent<Image>();
        knob.sprite = Sprites.Circle;
        knob.color = new Color(0.92f, 0.95f, 1f, 0.85f);

        var name = UIFactory.Label(area.transform, "Label", label, 30);
        name.rectTransform.anchorMin = name.rectTransform.anchorMax = Vector2.Zero;
        name.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        name.rectTransform.sizeDelta = new Vector2(300, 40);
        name.rectTransform.anchoredPosition = new Vector2(150, 40);
        name.raycastTarget = false;

        var values = UIFactory.Label(area.transform, "Axes", "", 26, TextAnchor.MiddleCenter, new Color(1, 0.85f, 0.4f));
        values.rectTransform.anchorMin = values.rectTransform.anchorMax = Vector2.Zero;
        values.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        values.rectTransform.sizeDelta = new Vector2(300, 40);
        values.rectTransform.anchoredPosition = new Vector2(150, 360);
        values.raycastTarget = false;

        Joystick j = kind switch
        {
            JoystickType.Fixed => area.gameObject.AddComponent<FixedJoystick>(),
            JoystickType.Floating => area.gameObject.AddComponent<FloatingJoystick>(),
            _ => area.gameObject.AddComponent<DynamicJoystick>(),
        };
        j.background = bg.gameObject;
        j.handle = handle.gameObject;
        j.DeadZone = 0.1f;
        area.gameObject.AddComponent<SandboxStickReadout>().label = values;
        return j;
    }
}

/// <summary>Shows a joystick's two axes above it.</summary>
internal sealed class SandboxStickReadout : Behaviour
{
    public Text? label;
    private Joystick? stick;
    private Vector2 shown = new(float.NaN, float.NaN);

    protected override void Start() => stick = GetComponent<Joystick>();

    protected override void Update()
    {
        if (stick == null || label == null) return;
        var d = new Vector2(MathF.Round(stick.Horizontal, 2), MathF.Round(stick.Vertical, 2));
        if (d == shown) return;
        shown = d;
        label.text = $"X {d.X:0.00}   Y {d.Y:0.00}";
    }
}

/// <summary>Little synthesised sounds for the jump and weapon keys, heard from the middle of the yard.</summary>
internal sealed class SandboxSounds : Behaviour
{
    // made in Awake, before the first Update
    private AudioSource source = null!;
    private AudioClip jump = null!, slot1 = null!, slot2 = null!; // made in Awake

    protected override void Awake()
    {
        gameObject.AddComponent<AudioListener>();
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        jump = SoundSynth.Sweep("Jump", 260, 720, 0.18f, Waveform.Triangle, 0.4f);
        slot1 = SoundSynth.Tone("Slot 1", 523.25f, 0.12f, Waveform.Square, 0.18f);
        slot2 = SoundSynth.Tone("Slot 2", 659.25f, 0.12f, Waveform.Square, 0.18f);
    }

    protected override void Update()
    {
        if (DesktopControls.JumpPressed) source.PlayOneShot(jump);
        if (DesktopControls.Slot1Pressed) source.PlayOneShot(slot1);
        if (DesktopControls.Slot2Pressed) source.PlayOneShot(slot2);
    }
}
