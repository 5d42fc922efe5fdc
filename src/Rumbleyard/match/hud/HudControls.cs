using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// A text of the match screen as the game sees it: its words, whether it is shown, its pop and pulse
/// animations. The screen layer draws it; the game logic only writes to it.
/// </summary>
public sealed class HudText
{
    public readonly string name;
    private string value = "";
    /// <summary>Shown on screen (the label's own object and, for the counter, its parent panel).</summary>
    public bool active = true;
    /// <summary>Whether the label's parent panel is shown (the count-in hides its panel when done).</summary>
    public bool parentActive = true;
    /// <summary>How many times the pop animation has been restarted.</summary>
    public int popCount;
    /// <summary>The pulse animation (the timer's last seconds) is playing.</summary>
    public bool pulsing;
    public float scale = 1f;
    public Color color = Color.white;

    /// <summary>Called with the label and its new words whenever the words change.</summary>
    public Action<HudText>? changed;

    public HudText(string name) => this.name = name;

    public string text
    {
        get => value;
        set
        {
            value ??= "";
            if (this.value == value) return;
            this.value = value;
            changed?.Invoke(this);
        }
    }

    public void RestartPop() => popCount++;
}

/// <summary>An image of the match screen: which of its pictures is shown and how full it is.</summary>
public sealed class HudImage
{
    public int picture;
    public float fillAmount = 1f;
    public bool active = true;
}

/// <summary>A button of the match screen: a click handler and whether it can be clicked.</summary>
public sealed class HudButton
{
    public bool interactable = true;
    public bool active = true;
    /// <summary>The button Enter (or the pad's A) presses in its dialog; it is shown a little larger.</summary>
    public bool chosen;
    private Action? onClick;

    public void AddListener(Action a) => onClick += a;
    public void RemoveAllListeners() => onClick = null;
    public void Click()
    {
        if (interactable && active) onClick?.Invoke();
    }
}

/// <summary>The keys and pad buttons every dialog of the match answers, besides the mouse.</summary>
public static class DialogKeys
{
    /// <summary>Enter, the keypad's Enter or the pad's A: press the chosen button.</summary>
    public static bool Confirm => Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetPadButtonDown(PadButton.A);

    /// <summary>Esc, or the pad's B or Start: the dialog's way back.</summary>
    public static bool Back => Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(PadButton.B) || Input.GetPadButtonDown(PadButton.Start);

    /// <summary>-1 or 1 when the choice moves left or right (arrows, A/D, the d-pad), else 0.</summary>
    public static int Sideways =>
        Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetPadButtonDown(PadButton.DpadLeft) ? -1
        : Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) || Input.GetPadButtonDown(PadButton.DpadRight) ? 1 : 0;
}

/// <summary>Anything read as a horizontal and a vertical axis in -1..1: the on-screen joysticks, keys, a script.</summary>
public interface IStickAxes
{
    float Horizontal { get; }
    float Vertical { get; }
}

/// <summary>A joystick whose axes are set from code: scripted input, tests, the keyboard.</summary>
public sealed class SetStick : IStickAxes
{
    public Vector2 value;
    public float Horizontal => value.X;
    public float Vertical => value.Y;
}
