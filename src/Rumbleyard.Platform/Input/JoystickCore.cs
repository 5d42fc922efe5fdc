using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>How an on-screen joystick behaves when pressed.</summary>
public enum JoystickType
{
    /// <summary>Stays where it was placed; the press must land on it.</summary>
    Fixed,
    /// <summary>Appears where the finger lands and stays there until it lifts.</summary>
    Floating,
    /// <summary>Appears where the finger lands and is dragged along when pulled past its reach.</summary>
    Dynamic,
}

/// <summary>Which axes a joystick reports.</summary>
public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>
/// The maths of an on-screen joystick, apart from any drawing. Positions are canvas units
/// (screen pixels divided by the canvas scale), y up. The background is a circle of
/// <see cref="radius"/> around <see cref="center"/>; the handle sits at <see cref="handleOffset"/>
/// from the centre. Axes are -1..1.
/// </summary>
public sealed class JoystickCore
{
    public JoystickType type = JoystickType.Fixed;
    public AxisOptions axisOptions = AxisOptions.Both;
    /// <summary>How far the handle travels, as a fraction of the radius.</summary>
    public float handleRange = 1f;
    /// <summary>Pushes shorter than this fraction of the radius read as zero.</summary>
    public float deadZone;
    /// <summary>Dynamic joysticks: pulled past this fraction of the radius, the background follows the finger.</summary>
    public float moveThreshold = 1f;
    public float radius = 80f;

    /// <summary>Where a fixed joystick sits, and where the others rest when no finger holds them.</summary>
    public Vector2 restCenter;
    public Vector2 center;
    public Vector2 handleOffset { get; private set; }
    public Vector2 input { get; private set; }
    public bool pressed { get; private set; }
    /// <summary>Whether the background is drawn: always for a fixed joystick, while held for the others.</summary>
    public bool backgroundShown { get; private set; } = true;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;

    /// <summary>Puts the joystick in its resting state for its type.</summary>
    public void Reset()
    {
        pressed = false;
        input = Vector2.Zero;
        handleOffset = Vector2.Zero;
        center = restCenter;
        backgroundShown = type == JoystickType.Fixed;
    }

    /// <summary>Switches the type (a setting); the joystick lets go of any finger.</summary>
    public void SetType(JoystickType t)
    {
        type = t;
        Reset();
    }

    /// <summary>A finger landed at <paramref name="p"/>.</summary>
    public void Press(Vector2 p)
    {
        pressed = true;
        if (type != JoystickType.Fixed) center = p;
        backgroundShown = true;
        Drag(p);
    }

    /// <summary>The holding finger is now at <paramref name="p"/>.</summary>
    public void Drag(Vector2 p)
    {
        if (!pressed) return;
        float r = Math.Max(1e-3f, radius);
        Vector2 v = (p - center) / r;
        if (axisOptions == AxisOptions.Horizontal) v.Y = 0;
        else if (axisOptions == AxisOptions.Vertical) v.X = 0;
        float m = v.Length();
        Vector2 n = m > 1e-6f ? v / m : Vector2.Zero;
        if (type == JoystickType.Dynamic && m > moveThreshold)
            center += n * (m - moveThreshold) * r;
        if (m > deadZone) { if (m > 1) v = n; }
        else v = Vector2.Zero;
        input = v;
        handleOffset = v * r * handleRange;
    }

    /// <summary>The finger lifted.</summary>
    public void Release()
    {
        pressed = false;
        input = Vector2.Zero;
        handleOffset = Vector2.Zero;
        if (type != JoystickType.Fixed) { backgroundShown = false; center = restCenter; }
    }

    /// <summary>
    /// Drives the joystick from another device (keys, a pad stick) while no finger holds it: the
    /// axes read <paramref name="axis"/> and the handle shows it, with the background at rest.
    /// A zero axis with <paramref name="hold"/> false lets it rest.
    /// </summary>
    public void Feed(Vector2 axis, bool hold)
    {
        if (pressed) return;
        if (axisOptions == AxisOptions.Horizontal) axis.Y = 0;
        else if (axisOptions == AxisOptions.Vertical) axis.X = 0;
        float m = axis.Length();
        if (m > 1) axis /= m;
        else if (m <= deadZone) axis = Vector2.Zero;
        input = axis;
        center = restCenter;
        handleOffset = axis * radius * handleRange;
        backgroundShown = type == JoystickType.Fixed || hold || axis != Vector2.Zero;
    }
}
