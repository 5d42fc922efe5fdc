using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>One pointer as a source reports it: held down at a position.</summary>
public struct RawPointer
{
    public int id;
    public Vector2 position;
    /// <summary>The pointer was taken away by the system (the window lost focus) rather than lifted.</summary>
    public bool canceled;
}

/// <summary>
/// The raw device state a source reports at the start of a frame: what is held, where the
/// pointers are. The input system turns two of these in a row into presses, releases and phases.
/// Screen positions are pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class InputFrame
{
    public const int KeyCount = (int)KeyCode.KeypadMinus + 1;
    public const int PadButtonCount = (int)PadButton.DpadRight + 1;
    public const int PadAxisCount = (int)PadAxis.RightTrigger + 1;
    public const int MouseButtonCount = 3;
    public const int MaxPointers = 10;

    public readonly bool[] keys = new bool[KeyCount];
    public readonly bool[] mouseButtons = new bool[MouseButtonCount];
    public Vector2 mousePosition;
    public bool mousePresent = true;
    public float wheel;
    public bool padConnected;
    /// <summary>No pad is plugged in: the pad's sticks and buttons this frame are an input script's alone.</summary>
    public bool padScripted;
    public readonly bool[] padButtons = new bool[PadButtonCount];
    public readonly float[] padAxes = new float[PadAxisCount];
    /// <summary>Touch points other than the mouse (finger ids 1 and up).</summary>
    public readonly RawPointer[] pointers = new RawPointer[MaxPointers];
    public int pointerCount;
    public int screenWidth = 1280, screenHeight = 720;
    /// <summary>Characters typed since the last frame.</summary>
    public readonly System.Text.StringBuilder text = new();

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        wheel = 0;
        pointerCount = 0;
        padConnected = false;
        padScripted = false;
        text.Clear();
    }

    public void AddPointer(int id, Vector2 position, bool canceled = false)
    {
        if (pointerCount >= MaxPointers) return;
        pointers[pointerCount++] = new RawPointer { id = id, position = position, canceled = canceled };
    }

    public void CopyTo(InputFrame other)
    {
        Array.Copy(keys, other.keys, KeyCount);
        Array.Copy(mouseButtons, other.mouseButtons, MouseButtonCount);
        Array.Copy(padButtons, other.padButtons, PadButtonCount);
        Array.Copy(padAxes, other.padAxes, PadAxisCount);
        Array.Copy(pointers, other.pointers, MaxPointers);
        other.pointerCount = pointerCount;
        other.mousePosition = mousePosition;
        other.mousePresent = mousePresent;
        other.wheel = wheel;
        other.padConnected = padConnected;
        other.padScripted = padScripted;
        other.screenWidth = screenWidth;
        other.screenHeight = screenHeight;
        other.text.Clear();
        other.text.Append(text);
    }
}

/// <summary>Something that reports device state once per frame: the window's devices, or a script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with the state at the start of this frame.</summary>
    void Sample(InputFrame frame, double time);
}
