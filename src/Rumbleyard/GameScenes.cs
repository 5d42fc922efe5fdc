using Rumbleyard.Platform;

namespace Rumbleyard;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    public const string First = "Boot";

    public static void Register(Engine engine, GameOptions options)
    {
        engine.Scenes.Register(First, () => BuildBoot(options));
        engine.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        engine.Scenes.Register(AdPreview.SceneName, AdPreview.Build);
        engine.Scenes.Register(StageScene.Name, () => StageScene.Build(options));
    }

    // Until the boot screen exists, the first scene is a title card with the version.
    private static void BuildBoot(GameOptions options)
    {
        ProfileInstaller.Ensure();
        var card = new GameObject("TitleCard");
        card.AddComponent<TitleCard>();
    }
}

/// <summary>Shows the game's title and version in the window.</summary>
public sealed class TitleCard : Behaviour
{
    protected override void Update()
    {
        if (Application.isHeadless) return;
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
        const string title = "RUMBLEYARD";
        int size = h / 8;
        int tw = Raylib_cs.Raylib.MeasureText(title, size);
        Raylib_cs.Raylib.DrawText(title, (w - tw) / 2, h / 2 - size, size, new Raylib_cs.Color(255, 196, 60, 255));
        string v = "VERSION " + Application.version;
        int vs = h / 24;
        Raylib_cs.Raylib.DrawText(v, (w - Raylib_cs.Raylib.MeasureText(v, vs)) / 2, h / 2 + vs, vs, Raylib_cs.Color.RayWhite);
    }
}
