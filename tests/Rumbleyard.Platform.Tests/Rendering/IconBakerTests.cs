/*
 * Checks the two halves of icon making: the camera pose worked out from a model's bounds, and the
 * bake itself on an engine without a window. The first test applies the computed pose to a real
 * camera and projects the bounds back through it; the second bakes a cube and looks at the sprite,
 * the queue and the scene one tick later. Each case builds its own engine and makes it current
 * before using the baker.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

public class IconBakerTests
{
    [Theory]
    [InlineData(150f, 20f, 30f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(270f, 60f, 20f)]
    [InlineData(45f, -10f, 45f)]
    public void TheFramedCameraSeesTheWholeModel(float yaw, float pitch, float fov)
    {
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = true });
        engine.MakeCurrent();
        // a long thin thing off the origin: a sword lying along x
        var bounds = new Bounds(new Vector3(3, 1, -2), new Vector3(4, 0.3f, 0.6f));
        var (pos, rot, near, far) = IconBaker.Frame(bounds, yaw, pitch, fov);
        Camera? cam = null;
        engine.Build(() => cam = new GameObject("cam").AddComponent<Camera>());
        Assert.NotNull(cam);
        cam.transform.position = pos;
        cam.transform.rotation = rot;
        cam.fieldOfView = fov;
        // The square target makes the view's aspect 1, so the viewport results do not hang on the
        // screen size.
        cam.targetTexture = new RenderTexture(64, 64);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose min or max on X, Y and Z, which covers all eight
            // corners: i = 5 gives max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? bounds.min.X : bounds.max.X, (i & 2) == 0 ? bounds.min.Y : bounds.max.Y, (i & 4) == 0 ? bounds.min.Z : bounds.max.Z);
            var v = cam.WorldToViewportPoint(corner);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
            Assert.InRange(v.Z, near, far);
        }
        // and the model fills the view rather than sitting small in the middle
        var centre = cam.WorldToViewportPoint(bounds.center);
        Assert.InRange(centre.X, 0.49f, 0.51f);
        Assert.InRange(centre.Y, 0.49f, 0.51f);
        // This steps from the centre to the camera's right by half the diagonal of the bounds. A
        // span of 0.5 would touch the edge of the view, so at least 0.35 means the model's
        // enclosing sphere fills 70% of it or more.
        float span = cam.WorldToViewportPoint(bounds.center + cam.transform.right * bounds.extents.Length()).X - centre.X;
        Assert.InRange(span, 0.35f, 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HeadlessBakingHidesTheModelAndGivesABlankSpriteOfTheSize(bool destroy)
    {
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = true });
        engine.MakeCurrent();
        GameObject? model = null;
        Rumbleyard.Platform.UI.Sprite? sprite = null;
        engine.Build(() =>
        {
            model = new GameObject("Hammer");
            MeshRenderer.AddTo(model, Primitives.Cube(), new Material(Color.red));
            sprite = IconBaker.Bake(model, new IconOptions { size = 128, destroyModel = destroy });
        });
        engine.Tick(0.02f);
        Assert.NotNull(sprite);
        Assert.Equal(new Vector2(128, 128), sprite.size);
        Assert.Equal(0, IconBaker.pending);
        Assert.Empty(RenderWorld.Current.Renderers);
        // The local still holds its reference after a destroy, so this comparison relies on a
        // destroyed object comparing equal to null.
        Assert.Equal(!destroy, model != null);
    }
}
