using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    public const string First = "Boot";
    public const string Menu = "MainMenu";

    public static void Register(Engine engine, GameOptions options)
    {
        // the music is made in the background; a start on the boot screen makes it once that screen shows, and a
        // headless run, which hears nothing, only makes a track if something reads its samples
        bool boot = (options.Scene ?? First) == First;
        if (!boot && !options.Headless) MusicTracks.Warm();
        // the game's controls and look go with every engine it builds
        DesktopControls.Install(engine);
        GameTheme.Install(engine);
        engine.Scenes.Register(First, BuildBoot);
        engine.Scenes.Register(Menu, BuildMenu);
        engine.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        engine.Scenes.Register(AdPreview.SceneName, AdPreview.Build);
        engine.Scenes.Register(StageScene.Name, () =>
        {
            StageScene.Build(options);
            MatchExtras.Build();
        });
    }

    // The first scene holds the profile and the boot screen; the profile is read once the boot screen shows.
    private static void BuildBoot()
    {
        var splash = SplashScreen.Build();
        splash.load = static () =>
        {
            ProfileInstaller.Ensure();
            if (!Engine.Current.Options.Headless) MusicTracks.Warm();
        };
    }

    // The menu scene: the preview figure on its stand, the menu camera and the main menu screen.
    private static void BuildMenu()
    {
        ProfileInstaller.Ensure();
        var camera = MenuStage.Build();
        var menu = MainMenuCanvas.Build();
        StoreScreens.Install(menu, camera);
        menu.FinishLayers();
        camera.mainPanel = menu._mainPanel;
    }
}
