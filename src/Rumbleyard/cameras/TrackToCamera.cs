using Rumbleyard.Platform;

namespace Rumbleyard.Cameras;

/// <summary>Turns its object to face the way the match camera faces (for labels that always face the viewer).</summary>
public sealed class TrackToCamera : Behaviour
{
    public MainScript? mainScript;

    protected override void Start() => mainScript = MainScript.mainScript;

    protected override void LateUpdate()
    {
        var camera = mainScript != null ? mainScript.mainCamera : null;
        if (camera != null) transform.rotation = camera.rotation;
    }
}
