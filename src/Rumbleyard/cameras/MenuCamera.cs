using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Cameras;

/// <summary>
/// The menu's view of the preview figure: at rest in its home pose on the main page; with a store page
/// open it glides sideways and turns so the figure stands beside the item list, closer to the head for
/// hats and faces. The camera's local position and the pivot's angles ease toward their goals each frame.
/// </summary>
public sealed class MenuCamera : Behaviour
{
    public GameData? gameData;
    public GameObject ragdollStatic = null!; // wired by the builder that makes it
    public GameObject? mainPanel;
    public GameObject? hatPanel, facePanel;
    public Transform? camRot;
    public Vector3 vect1 = new(1.45f, 0.8f, 4.8f);
    public Vector3 vect2 = new(2.5f, 0.2f, 2f);
    public Vector3 newPos2, newPos1, newRot;

    protected override void Start() => gameData ??= GameData.gameData;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the glide, <paramref name="dt"/> seconds long.</summary>
    public void Step(float dt)
    {
        newPos1 = new Vector3(0f, 0f, gameData != null ? gameData.multiplierHeight : 0f);
        if (mainPanel != null && mainPanel.activeInHierarchy)
        {
            newPos2 = Vector3.Zero;
            newRot = Vector3.Zero;
        }
        else if ((hatPanel != null && hatPanel.activeInHierarchy) || (facePanel != null && facePanel.activeInHierarchy))
        {
            newPos2 = vect1;
            newRot = new Vector3(0f, 35f, 0f);
        }
        else
        {
            newPos2 = vect2;
            newRot = new Vector3(0f, 25f, 0f);
            // a window narrower than 16:9 sees less to the sides: the camera steps less far aside, so the
            // figure keeps its place over the detail card instead of drifting off the left edge
            newPos2.X *= Narrowing();
        }
        float t = Math.Clamp(dt * 5f, 0f, 1f);
        // the last hair of the glide (well under a pixel) is taken at once: a camera that has come to rest
        // holds exactly still, so the view behind the menu keeps its picture instead of drawing it again
        if (camRot != null)
        {
            var angles = Vector3.Lerp(Near(camRot.localEulerAngles, newRot), newRot, t);
            camRot.localEulerAngles = Vector3.Distance(angles, newRot) < SettledDegrees ? newRot : angles;
        }
        var pos = Vector3.Lerp(transform.localPosition, newPos1 + newPos2, t);
        transform.localPosition = Vector3.Distance(pos, newPos1 + newPos2) < SettledDistance ? newPos1 + newPos2 : pos;
    }

    private Camera? cam;

    // 1 at 16:9 and wider, less for squarer windows
    private float Narrowing()
    {
        cam ??= GetComponent<Camera>();
        return cam == null ? 1f : Math.Clamp(cam.aspect / (16f / 9f), 0.5f, 1f);
    }

    private const float SettledDegrees = 0.01f, SettledDistance = 0.001f;

    // angles read back as 0..360: one that has settled a hair below 0 reads near 360 and would swing the long way round
    private static Vector3 Near(Vector3 read, Vector3 goal) => new(Near(read.X, goal.X), Near(read.Y, goal.Y), Near(read.Z, goal.Z));

    private static float Near(float read, float goal) => read - goal > 180f ? read - 360f : read;
}
