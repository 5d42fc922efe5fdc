using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// A fighter's marker on the HUD: its name over its head while it is in view, and a numbered badge with
/// an arrow pinned to the screen edge while it is out of view, with a health bar.
/// </summary>
public sealed partial class OffscreenIndicator : Behaviour, IFighterMarker
{
    public const string InScreen = "inscreen", OffScreen = "offscreen", Other = "other";

    /// <summary>Margin in pixels the label keeps from the screen edges.</summary>
    public float m_edgeBuffer = 64f;
    /// <summary>Height of the label's anchor above the fighter's position (the fighter sets it from its size).</summary>
    public float newPosY { get; set; } = 3f;
    /// <summary>Whether the edge arrow turns toward the fighter.</summary>
    public bool PointTarget = true;
    public string Username = "";
    public int Usernumber;
    public bool m_outOfScreen;
    public Color defColor = Color.white;
    /// <summary>Display state: "inscreen", "offscreen" or "other" (empty until the first frame).</summary>
    public string stats = "";

    /// <summary>v divided by the largest of its x, y and z, counting from 0 (so all-negative gives infinities or NaN).</summary>
    public static Vector3 Vector3Maxamize(Vector3 v)
    {
        float largest = 0f;
        if (v.X > largest) largest = v.X;
        if (v.Y > largest) largest = v.Y;
        if (v.Z > largest) largest = v.Z;
        return v / largest;
    }

    /// <summary>Whether a viewport point (x, y across the view, z the depth) lies outside the view.</summary>
    public static bool IsOutOfScreen(Vector3 viewport)
        => viewport.X < 0f || viewport.X > 1f || viewport.Y < 0f || viewport.Y > 1f || viewport.Z < 0f;

    /// <summary>
    /// Where the label goes, in screen pixels (y up), for an anchor at the given viewport point: a point
    /// behind the camera is mirrored and pushed to the opposite edge; the result keeps the edge margin.
    /// A coordinate that is not a number stays so (the caller then hides the label).
    /// </summary>
    public static Vector2 ScreenSpot(Vector3 viewport, float screenWidth, float screenHeight, float edgeBuffer)
    {
        if (viewport.Z < 0f)
            viewport = Vector3Maxamize(new Vector3(1f - viewport.X, 1f - viewport.Y, 0f));
        float px = viewport.X * screenWidth, py = viewport.Y * screenHeight;
        return new Vector2(ClampKeepingNaN(px, edgeBuffer, screenWidth - edgeBuffer), ClampKeepingNaN(py, edgeBuffer, screenHeight - edgeBuffer));
    }

    /// <summary>The edge arrow's turn about the view axis, in degrees, for a fighter at this point of the camera's local space.</summary>
    public static float ArrowAngle(Vector3 cameraLocal) => -MathF.Atan2(cameraLocal.X, cameraLocal.Y) * 57.29578f - 90f;

    private static float ClampKeepingNaN(float v, float min, float max)
    {
        if (float.IsNaN(v)) return v;
        if (max < min) return (min + max) * 0.5f; // a window smaller than both margins: centre it
        return v < min ? min : v > max ? max : v;
    }
}
