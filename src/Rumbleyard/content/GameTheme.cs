using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Content;

/// <summary>The colours the game's panels, buttons, labels, sliders and fields are built in.</summary>
public static class GameTheme
{
    public static readonly UITheme Theme = new()
    {
        panel = new Color(0.12f, 0.14f, 0.2f, 0.92f),
        button = new Color(1f, 0.74f, 0.18f),
        label = Color.white,
        darkLabel = new Color(0.12f, 0.1f, 0.08f),
        track = new Color(0f, 0f, 0f, 0.45f),
        fill = new Color(0.35f, 0.85f, 0.4f),
        handle = Color.white,
        field = new Color(1f, 1f, 1f, 0.95f),
    };

    /// <summary>Hands the game's theme to an engine (once).</summary>
    public static void Install(Engine engine)
    {
        if (engine.GetSystem<UITheme>() == null) engine.AddSystem(Theme);
    }
}
