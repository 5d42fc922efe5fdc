using System.Numerics;

namespace Rumbleyard.Platform;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A perspective (or orthographic) view from its object along the object's forward axis.
/// Screen points are in pixels with (0, 0) at the bottom-left corner of the window, y up;
/// the z of a screen point is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : RenderWorldMember
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.47f, 0.66f, 0.86f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>0 a flat background; above it the sky deepens from the background colour at the horizon toward the top.</summary>
    public float skyGradient = 0.6f;
    /// <summary>Share of the sky that drifting clouds cover (0 clear).</summary>
    public float cloudCover = 0.45f;
    public bool orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Cameras draw in rising depth; the lowest clears the screen.</summary>
    public float depth;
    /// <summary>Layers drawn (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>The main camera of the current engine (tagged "MainCamera", else the first enabled one).</summary>
    public static Camera? main => RenderWorld.Current.MainCamera;

    public static IReadOnlyList<Camera> allCameras => RenderWorld.Current.cameras;

    public int pixelWidth => targetTexture?.width ?? (world ?? RenderWorld.Current).screenWidth;
    public int pixelHeight => targetTexture?.height ?? (world ?? RenderWorld.Current).screenHeight;
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    protected internal override void Awake() => world = RenderWorld.For(gameObject.engine);

    internal override void Join(RenderWorld w) => RenderWorld.Add(w.cameras, this);
    internal override void Leave(RenderWorld w) => RenderWorld.Remove(w.cameras, this);

    /// <summary>
    /// Draws this camera's view now (into its target texture when it has one). Only a window draws;
    /// headless runs do nothing. Useful to make item icons once at start-up with a disabled camera.
    /// </summary>
    public void Render()
    {
        var w = world ?? RenderWorld.For(gameObject.engine);
        w.renderer?.RenderCamera(w, this, null);
    }

    /// <summary>World to camera space (camera looks along +Z, X right, Y up; row-vector convention).</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMatrix(transform.position, transform.rotation);

    public Matrix4x4 projectionMatrix => orthographic
        ? Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    /// <summary>Perspective for a camera looking along +Z, depth mapped to -1..1 as OpenGL expects.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1e-3f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float hw = halfHeight * aspect;
        return OrthographicBox(-hw, hw, -halfHeight, halfHeight, near, far);
    }

    /// <summary>An orthographic box in camera space (looking along +Z), depth mapped to -1..1.</summary>
    public static Matrix4x4 OrthographicBox(float left, float right, float bottom, float top, float near, float far)
    {
        float w = right - left, h = top - bottom, d = MathF.Max(far - near, 1e-4f);
        return new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, 2f / d, 0,
            -(right + left) / w, -(top + bottom) / h, -(far + near) / d, 1);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        return new Vector3(p.X * pixelWidth, p.Y * pixelHeight, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        // z is the distance along the camera's forward axis, as WorldToViewportPoint returns it
        float along = Vector3.Dot(ray.direction, transform.forward);
        float dist = orthographic ? viewport.Z - nearClipPlane : viewport.Z / MathF.Max(along, 1e-6f);
        return orthographic ? ray.origin + ray.direction * dist : transform.position + ray.direction * dist;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / MathF.Max(1, pixelWidth), screen.Y / MathF.Max(1, pixelHeight), screen.Z));

    public Ray ScreenPointToRay(Vector3 screen)
        => ViewportPointToRay(new Vector3(screen.X / MathF.Max(1, pixelWidth), screen.Y / MathF.Max(1, pixelHeight), 0));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The ray from the near plane through a viewport point (0..1 on each axis).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = Vector3.Transform(new Vector3(nx * t * aspect, ny * t, 1f), rot);
        return new Ray(pos + dir * nearClipPlane, dir);
    }
}
