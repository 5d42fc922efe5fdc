using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Frontend;

/// <summary>The menu's 3D side: a lit stand for the preview figure and the camera rig that frames it.</summary>
public static class MenuStage
{
    /// <summary>Where the preview figure's root stands (its feet on the stand).</summary>
    public static readonly Vector3 FigurePlace = new(0f, 1.38f, 0f);

    public static readonly Color Sky = new(0.2f, 0.27f, 0.42f);

    /// <summary>Builds the stand, the light and the camera rig; returns the menu camera.</summary>
    public static MenuCamera Build()
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.6f);
        RenderSettings.fog = false;
        // the sun stands over the camera's shoulder: the figure's front is lit, so an outfit reads as bright as its store icon
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Mathx.Euler(42f, 25f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.intensity = 1.1f;
        sun.color = new Color(1f, 0.95f, 0.88f);
        sun.shadowStrength = 0.5f;

        var stand = new GameObject("Stand");
        stand.transform.position = new Vector3(0f, -0.15f, 0f);
        MeshRenderer.AddTo(stand, Primitives.Cylinder(1.7f, 0.3f, 40), new Material(new Color(0.86f, 0.6f, 0.26f), "stand") { glossiness = 0.2f });
        var rim = new GameObject("StandRim", stand.transform);
        rim.transform.localPosition = new Vector3(0f, -0.12f, 0f);
        MeshRenderer.AddTo(rim, Primitives.Cylinder(1.78f, 0.12f, 40), new Material(new Color(0.13f, 0.15f, 0.23f), "stand rim"), false);
        // no floor: the stand floats in the sky, which costs a software renderer far less to draw

        var figure = new GameObject("RagdollStatic");
        figure.transform.SetPositionAndRotation(FigurePlace, Mathx.Euler(0f, 200f, 0f));
        figure.AddComponent<RagdollStatic>();

        // the pivot turns the view about the figure; the holder points the camera at it; the camera glides in the holder's own axes
        var pivot = new GameObject("CamRot");
        pivot.transform.position = new Vector3(0f, 1.1f, 0f);
        var holder = new GameObject("CamHolder", pivot.transform);
        holder.transform.localPosition = new Vector3(0f, 0.9f, -7.6f);
        holder.transform.localRotation = Mathx.LookRotation(new Vector3(0f, -0.75f, 7.6f), Vector3.UnitY);
        var camGo = new GameObject("Main Camera", holder.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 120f;
        cam.backgroundColor = Sky;
        var mc = camGo.AddComponent<MenuCamera>();
        mc.camRot = pivot.transform;
        mc.ragdollStatic = figure;
        stand.AddComponent<StandSink>().view = mc;
        return mc;
    }
}

/// <summary>
/// The stand drops out of sight while the camera draws in on the head for hats and faces: from so near it
/// would fill the bottom of the screen round the detail card. It glides as fast as the camera does.
/// </summary>
public sealed class StandSink : Behaviour
{
    public MenuCamera? view;
    /// <summary>How far down the stand goes in the close view.</summary>
    public float depth = 3f;
    private float home = float.NaN, sunk;

    protected override void Update()
    {
        if (view == null) return;
        if (float.IsNaN(home)) home = transform.position.Y;
        float goal = view.newPos2 == view.vect1 ? depth : 0f;
        if (sunk == goal) return;
        sunk += (goal - sunk) * Math.Clamp(Time.deltaTime * 5f, 0f, 1f);
        // the last millimetre is taken at once, so a stand at rest holds still
        if (MathF.Abs(goal - sunk) < 0.001f) sunk = goal;
        var p = transform.position;
        transform.position = new Vector3(p.X, home - sunk, p.Z);
    }
}
