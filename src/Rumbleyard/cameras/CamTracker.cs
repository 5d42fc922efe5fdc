using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Cameras;

/// <summary>Moves its object smoothly after the camera target's head point, one physics step at a time.</summary>
public sealed class CamTracker : Behaviour
{
    public MainScript? mainScript;
    public Vector3 velocity;

    protected override void Start() => mainScript = MainScript.mainScript;

    protected override void FixedUpdate()
    {
        var target = mainScript != null ? mainScript.camTarget : null;
        if (target == null) return;
        float dt = Time.deltaTime;
        transform.position = Mathx.SmoothDamp(transform.position, OrbitMath.HeadPoint(target.position), ref velocity, 5f * dt, dt);
    }
}
