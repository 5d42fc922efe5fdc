namespace Rumbleyard.Platform;

/// <summary>Runs first in every frame, before any physics step or update (input sampling).</summary>
public interface IFrameStartSystem { void OnFrameStart(Engine engine); }

/// <summary>Runs in every physics step, after the behaviours' FixedUpdate (the physics simulation itself).</summary>
public interface IFixedStepSystem { void OnFixedStep(Engine engine, float dt); }

/// <summary>Runs after LateUpdate, before end-of-frame work (layout, audio bookkeeping).</summary>
public interface ILateFrameSystem { void OnLateFrame(Engine engine); }

/// <summary>Draws the frame; runs last, in rising <see cref="RenderOrder"/> (the 3D scene at 0, screen UI above it, full-screen overlays above that).</summary>
public interface IRenderSystem
{
    void OnRender(Engine engine);
    int RenderOrder => 0;
}

/// <summary>Told when the scene's objects are about to go and when a new scene has been built.</summary>
public interface ISceneChangeSystem
{
    void OnSceneUnloading(Engine engine, string oldScene);
    void OnSceneLoaded(Engine engine, string newScene);
}

/// <summary>Told when the application goes to the background and back.</summary>
public interface IApplicationPauseSystem { void OnApplicationPause(Engine engine, bool paused); }
