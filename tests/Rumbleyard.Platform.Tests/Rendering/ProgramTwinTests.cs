using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

[Collection("Window")]
public class ProgramTwinTests
{
    /// <summary>Looks, a few frames in, at which programs the window's renderer has made.</summary>
    private sealed class Probe : Behaviour
    {
        public bool plain, fading;
        public int frames;

        protected internal override void Update()
        {
            frames++;
            if (RenderWorld.For(gameObject.engine).renderer is not { } renderer) return;
            var key = new LitProgram.Key(SurfaceKind.Plain, 0, false, false, false, false, false);
            plain = renderer.HasProgram(key);
            fading = renderer.HasProgram(key with { Dither = true });
        }
    }

    /// <summary>
    /// The fading version of a surface's program is made within a few frames of the surface first being drawn,
    /// so the first time a body fades in front of the camera the game does not stall to build it.
    /// </summary>
    [WindowFact]
    public void TheFadingProgramOfASurfaceIsReadyBeforeAnythingFades()
    {
        Probe? probe = null;
        WindowShot.Take(QualitySettings.Low, 320, 240, () =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 1, -4);
            cam.transform.LookAt(Vector3.Zero);
            new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(50, 30, 0);
            MeshRenderer.AddTo(new GameObject("box"), Primitives.Box(1, 1, 1), new Material(Color.white));
            probe = new GameObject("probe").AddComponent<Probe>();
        }, (_, _) => 0, after: 0.5);
        Assert.True(probe!.plain, $"the box's own program was made ({probe.frames} frames)");
        Assert.True(probe.fading, $"its fading twin was made too, though nothing faded ({probe.frames} frames)");
    }
}
