using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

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
        TitleCard.Build();
    }
}

/// <summary>Shows the game's title and version on a full-screen card.</summary>
public static class TitleCard
{
    public static void Build()
    {
        var canvas = Canvas.Create("TitleCard");
        var back = UIFactory.Panel(canvas.transform, "Background", new Color(0.09f, 0.11f, 0.16f), radius: 0);
        back.rectTransform.Stretch();
        var title = UIFactory.Label(back.transform, "Title", "RUMBLEYARD", 150, TextAnchor.MiddleCenter, new Color(1f, 0.77f, 0.24f));
        title.rectTransform.Stretch();
        title.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, 60);
        var version = UIFactory.Label(back.transform, "Version", "VERSION " + Application.version, 44);
        version.rectTransform.Stretch();
        version.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, -70);
        var play = UIFactory.Button(back.transform, "Play", "PLAY", new System.Numerics.Vector2(360, 110), fontSize: 56);
        play.rectTransform().anchoredPosition = new System.Numerics.Vector2(0, -260);
        play.onClick.AddListener(Play);
        canvas.gameObject.AddComponent<TitleCardKeys>();
    }

    /// <summary>Starts a match in the profile's selected mode.</summary>
    public static void Play() => Engine.Current.Scenes.LoadScene(StageScene.Name);
}

/// <summary>Enter, Space or a game pad's A button on the title card starts a match.</summary>
public sealed class TitleCardKeys : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || DesktopControls.JumpPressed)
            TitleCard.Play();
    }
}
