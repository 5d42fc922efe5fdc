using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// The current engine's input, read the same way in a window and in a headless run.
/// Screen positions (touches, the mouse) are window pixels measured from the bottom-left corner,
/// y growing upward. The mouse's left button counts as touch 0, so code written for fingers works
/// with the mouse; real touch points are fingers 1 and up.
/// </summary>
public static class Input
{
    private static InputSystem S => InputSystem.Current;

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool touchSupported => true;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool anyKey => S.anyKey;

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector3 mousePosition { get { var p = S.mousePosition; return new Vector3(p.X, p.Y, 0); } }
    public static bool mousePresent => S.mousePresent;
    /// <summary>Wheel notches this frame in y (away from the player positive).</summary>
    public static Vector2 mouseScrollDelta => new(0, S.wheel);

    public static bool GetPadButton(PadButton button) => S.GetPadButton(button);
    public static bool GetPadButtonDown(PadButton button) => S.GetPadButtonDown(button);
    public static bool GetPadButtonUp(PadButton button) => S.GetPadButtonUp(button);
    public static float GetPadAxis(PadAxis axis) => S.GetPadAxis(axis);
    public static bool padConnected => S.padConnected;

    /// <summary>Characters typed since the last frame (for text fields). Valid until the next frame.</summary>
    public static System.Text.StringBuilder inputString => S.typedText;

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" (the movement keys and the left stick, -1..1),
    /// "Mouse X" and "Mouse Y" (mouse movement, a tenth per pixel), "Mouse ScrollWheel" (a tenth per notch).
    /// </summary>
    private static Vector2 Moved { get { var i = InputSystem.Current; i.EnsureSampled(); return i.Controls.MoveAxis; } }

    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => Moved.X,
        "Vertical" => Moved.Y,
        "Mouse X" => S.mouseDeltaPixels.X * 0.1f,
        "Mouse Y" => S.mouseDeltaPixels.Y * 0.1f,
        "Mouse ScrollWheel" => S.wheel * 0.1f,
        _ => throw new ArgumentException($"no input axis named '{axisName}'", nameof(axisName)),
    };

    /// <summary>Like <see cref="GetAxis"/>, with the movement axes snapped to -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axisName)
    {
        float v = GetAxis(axisName);
        return axisName is "Horizontal" or "Vertical" ? MathF.Sign(v) : v;
    }

    /// <summary>The simulated input a headless run reads (tests and scripts drive it).</summary>
    public static SimulatedInput simulated => S.Simulated;
}
