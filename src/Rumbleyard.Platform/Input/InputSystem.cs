using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// The engine's input: samples its source once per frame (at the start of the frame, or at the
/// first question asked in a frame) and turns the raw state into presses, releases, touch phases
/// and the desktop control axes. A window run reads the window's keyboard, mouse, touch points and
/// first game pad; a headless run reads a <see cref="SimulatedInput"/> that tests and scripts drive.
/// Screen positions use the bottom-left corner as origin with y growing upward.
/// </summary>
public sealed class InputSystem : IFrameStartSystem, IDisposable
{

    internal readonly Engine engine;
    public IInputSource Source { get; private set; }
    private InputFrame current = new(), previous = new();
    private long sampledFrame = -1;

    private const int MaxTouches = InputFrame.MaxPointers + 1;
    private readonly Touch[] touches = new Touch[MaxTouches * 2];
    private int touchN;
    private readonly Touch[] held = new Touch[MaxTouches];   // touches still down after the last sample
    private int heldCount;
    private readonly object?[] claims = new object?[64];
    private Vector2 mouseDelta;
    private bool firstSample = true;

    /// <summary>The desktop action map: keyboard, mouse and pad read as the on-screen controls' axes and buttons.</summary>
    public readonly DesktopControlState Controls;

    /// <summary>
    /// Optional script of player actions played at the start of each frame: into the simulated
    /// input of a headless run, or on top of the real devices in a window run.
    /// </summary>
    public InputScript? Script;
    private SimulatedInput? scriptOverlay;
    private readonly InputFrame overlayFrame = new();

    private InputSystem(Engine engine)
    {
        this.engine = engine;
        Source = engine.Options.Headless ? new SimulatedInput() : new RaylibInput();
        Controls = new DesktopControlState(this);
    }

    /// <summary>Lets go of the devices (the window's source keeps a connection to the display).</summary>
    public void Dispose() => (Source as IDisposable)?.Dispose();

    /// <summary>The input of the current engine.</summary>
    public static InputSystem Current => For(Engine.Current);

    /// <summary>The input of an engine, made on first use (it then runs in every frame).</summary>
    public static InputSystem For(Engine engine) => engine.GetOrAddSystem(static e => new InputSystem(e));

    /// <summary>Sets up the engine's input before the first frame (the first question would do it too).</summary>
    public static InputSystem Install(Engine engine) => For(engine);

    /// <summary>Replaces the source (a test can drive a window run's input, or feed a recorded one).</summary>
    public void UseSource(IInputSource source)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>The simulated source; fails in a window run that reads real devices.</summary>
    public SimulatedInput Simulated => Source as SimulatedInput
        ?? throw new InvalidOperationException("this run reads real input devices; there is no simulated input to drive");

    void IFrameStartSystem.OnFrameStart(Engine e) => EnsureSampled();

    /// <summary>Samples the source if this frame has not been sampled yet.</summary>
    public void EnsureSampled()
    {
        long frame = engine.Time.frameCount;
        if (frame == sampledFrame) return;
        sampledFrame = frame;
        (previous, current) = (current, previous);
        current.Clear();
        double now = engine.Time.unscaledTimeAsDouble;
        if (Script is not null && Source is SimulatedInput sim) Script.Advance(sim, now);
        Source.Sample(current, now);
        if (Script is not null && Source is not SimulatedInput)
        {
            scriptOverlay ??= new SimulatedInput();
            Script.Advance(scriptOverlay, now);
            overlayFrame.Clear();
            scriptOverlay.Sample(overlayFrame, now);
            Overlay(current, overlayFrame);
        }
        if (Source is SimulatedInput { screenSizeSet: false } && engine.GetSystem<RenderWorld>() is { } world)
        {
            // one pretended screen for the whole headless run: the one the renderer and the UI use
            current.screenWidth = Math.Max(1, world.screenWidth);
            current.screenHeight = Math.Max(1, world.screenHeight);
        }
        if (firstSample)
        {
            // nothing was held before the first frame, but the mouse was where it is now
            previous.mousePosition = current.mousePosition;
            firstSample = false;
        }
        mouseDelta = current.mousePresent && previous.mousePresent ? current.mousePosition - previous.mousePosition : Vector2.Zero;
        UpdateTouches();
        Controls.Update(engine.Time.unscaledDeltaTime);
    }

    /// <summary>Adds what a script does to what the devices report: held controls add up, the stronger stick push wins, the script's fingers join.</summary>
    private static void Overlay(InputFrame into, InputFrame script)
    {
        for (int i = 0; i < InputFrame.KeyCount; i++) into.keys[i] |= script.keys[i];
        for (int i = 1; i < InputFrame.MouseButtonCount; i++) into.mouseButtons[i] |= script.mouseButtons[i];
        if (script.mouseButtons[0])
        {
            into.mouseButtons[0] = true;
            into.mousePosition = script.mousePosition;
        }
        if (script.padConnected)
        {
            into.padScripted = !into.padConnected;
            into.padConnected = true;
            for (int i = 0; i < InputFrame.PadButtonCount; i++) into.padButtons[i] |= script.padButtons[i];
            for (int i = 0; i < InputFrame.PadAxisCount; i++)
                if (Math.Abs(script.padAxes[i]) > Math.Abs(into.padAxes[i])) into.padAxes[i] = script.padAxes[i];
        }
        for (int i = 0; i < script.pointerCount; i++)
            into.AddPointer(script.pointers[i].id + 32, script.pointers[i].position, script.pointers[i].canceled);
        into.wheel += script.wheel;
    }

    internal InputFrame Now { get { EnsureSampled(); return current; } }
    internal InputFrame Before { get { EnsureSampled(); return previous; } }

    // ---------------------------------------------------------------- keys and buttons

    public bool GetKey(KeyCode key) => key != KeyCode.None && Now.keys[(int)key];
    public bool GetKeyDown(KeyCode key) => key != KeyCode.None && Now.keys[(int)key] && !previous.keys[(int)key];
    public bool GetKeyUp(KeyCode key) => key != KeyCode.None && !Now.keys[(int)key] && previous.keys[(int)key];

    public bool GetMouseButton(int button) => (uint)button < InputFrame.MouseButtonCount && Now.mouseButtons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < InputFrame.MouseButtonCount && Now.mouseButtons[button] && !previous.mouseButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < InputFrame.MouseButtonCount && !Now.mouseButtons[button] && previous.mouseButtons[button];

    public bool GetPadButton(PadButton b) => Now.padConnected && current.padButtons[(int)b];
    public bool GetPadButtonDown(PadButton b) => Now.padConnected && current.padButtons[(int)b] && !previous.padButtons[(int)b];
    public bool GetPadButtonUp(PadButton b) => !Now.padButtons[(int)b] && previous.padButtons[(int)b];
    public float GetPadAxis(PadAxis a) => Now.padConnected ? current.padAxes[(int)a] : 0f;
    public bool padConnected => Now.padConnected;

    public Vector2 mousePosition => Now.mousePosition;
    public bool mousePresent => Now.mousePresent;
    /// <summary>Mouse movement since the last frame, in pixels (y up).</summary>
    public Vector2 mouseDeltaPixels { get { EnsureSampled(); return mouseDelta; } }
    public float wheel => Now.wheel;
    public int screenWidth => Now.screenWidth;
    public int screenHeight => Now.screenHeight;
    public System.Text.StringBuilder typedText => Now.text;
    public bool anyKey
    {
        get
        {
            var f = Now;
            foreach (bool k in f.keys) if (k) return true;
            foreach (bool m in f.mouseButtons) if (m) return true;
            return false;
        }
    }

    // ---------------------------------------------------------------- touches

    public int touchCount { get { EnsureSampled(); return touchN; } }

    public Touch GetTouch(int index)
    {
        EnsureSampled();
        if ((uint)index >= (uint)touchN) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touchN}");
        return touches[index];
    }

    /// <summary>Finds this frame's touch with a finger id (including one that ended this frame).</summary>
    public bool TryGetTouchById(int fingerId, out Touch touch)
    {
        EnsureSampled();
        for (int i = 0; i < touchN; i++)
            if (touches[i].fingerId == fingerId) { touch = touches[i]; return true; }
        touch = default;
        return false;
    }

    private void UpdateTouches()
    {
        var f = current;
        double now = engine.Time.unscaledTimeAsDouble;
        touchN = 0;
        int newHeld = 0;
        Span<Touch> nextHeld = stackalloc Touch[MaxTouches];

        // the mouse's left button is finger 0; touch points follow
        int raw = (f.mouseButtons[0] && f.mousePresent ? 1 : 0) + f.pointerCount;
        for (int r = 0; r < raw && newHeld < MaxTouches; r++)
        {
            int id; Vector2 pos; bool canceled;
            if (r == 0 && f.mouseButtons[0] && f.mousePresent) { id = 0; pos = f.mousePosition; canceled = false; }
            else
            {
                var p = f.pointers[r - (f.mouseButtons[0] && f.mousePresent ? 1 : 0)];
                id = p.id; pos = p.position; canceled = p.canceled;
                if (id <= 0 || id >= claims.Length) continue;
            }
            int before = FindHeld(id);
            Touch t;
            if (before < 0)
            {
                t = new Touch { fingerId = id, phase = canceled ? TouchPhase.Canceled : TouchPhase.Began, position = pos, deltaTime = 0, tapCount = 1 };
                lastMove[id] = now;
            }
            else
            {
                var old = held[before];
                Vector2 d = pos - old.position;
                t = new Touch
                {
                    fingerId = id,
                    phase = canceled ? TouchPhase.Canceled : d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
                    position = pos,
                    deltaPosition = d,
                    deltaTime = (float)(now - lastMove[id]),
                    tapCount = old.tapCount,
                };
                if (d != Vector2.Zero) lastMove[id] = now;
            }
            touches[touchN++] = t;
            if (!canceled) nextHeld[newHeld++] = t;
        }
        // fingers that were down and are gone have ended, where they last were
        for (int i = 0; i < heldCount; i++)
        {
            var old = held[i];
            bool still = false;
            for (int j = 0; j < touchN; j++) if (touches[j].fingerId == old.fingerId) { still = true; break; }
            if (still) continue;
            touches[touchN++] = new Touch { fingerId = old.fingerId, phase = TouchPhase.Ended, position = old.position, tapCount = old.tapCount };
        }
        // a claim lasts while its finger is down; the owner still sees the ending frame
        for (int id = 0; id < claims.Length; id++)
            if (claims[id] is not null && !HasTouch(id)) claims[id] = null;
        heldCount = newHeld;
        nextHeld[..newHeld].CopyTo(held);
    }

    private readonly double[] lastMove = new double[64];

    private int FindHeld(int id)
    {
        for (int i = 0; i < heldCount; i++) if (held[i].fingerId == id) return i;
        return -1;
    }

    private bool HasTouch(int id)
    {
        for (int i = 0; i < touchN; i++) if (touches[i].fingerId == id) return true;
        return false;
    }

    // ---------------------------------------------------------------- pointer claims

    /// <summary>
    /// Marks a finger as taken by a control (a joystick, a button under it) until it lifts, so that
    /// others (the desktop mouse aim, a second joystick) leave it alone. False when someone else has it.
    /// </summary>
    public bool ClaimPointer(int fingerId, object owner)
    {
        EnsureSampled();
        if ((uint)fingerId >= (uint)claims.Length) return false;
        var c = claims[fingerId];
        if (c is not null && !ReferenceEquals(c, owner)) return false;
        if (c is null && !HasTouch(fingerId)) return false;
        claims[fingerId] = owner;
        return true;
    }

    public void ReleasePointer(int fingerId, object owner)
    {
        EnsureSampled();
        if ((uint)fingerId < (uint)claims.Length && ReferenceEquals(claims[fingerId], owner)) claims[fingerId] = null;
    }

    /// <summary>Whether a UI element lies under a screen point (false when the run has no UI).</summary>
    internal bool IsOverUi(Vector2 screenPoint)
    {
        var ui = engine.GetSystem<UI.UISystem>();
        return ui is not null && ui.events.IsPointerOverUI(screenPoint);
    }

    /// <summary>Who holds a finger, or null.</summary>
    public object? PointerOwner(int fingerId)
    {
        EnsureSampled();
        return (uint)fingerId < (uint)claims.Length ? claims[fingerId] : null;
    }
}
