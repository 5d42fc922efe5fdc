/*
 * Draws the match's timer, countdown, scores and combo texts straight from the current GameCanvas
 * on each OnRender call, keeping no state. Install needs a current engine to register with.
 * Outside the Stage scene, or while there is no canvas, nothing is drawn.
 */
using Rumbleyard.Platform;
using RL = Raylib_cs;

namespace Rumbleyard;

/// <summary>Draws the match screen's texts in the window until the full screen layer takes over.</summary>
internal sealed class StageScreenPainter : IRenderSystem
{
    public int RenderOrder => 140;

    public static void Install() => Engine.Current.GetOrAddSystem(() => new StageScreenPainter());

    public void OnRender(Engine engine)
    {
        if (engine.Scenes.ActiveScene != StageScene.Name) return;
        var ms = MainScript.mainScript;
        var c = ms?.gameCanvas;
        if (c == null) return;
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        // Positions and sizes below assume a height of 1080: at 720, u is about 0.667 and the
        // timer's 70 becomes 46 pixels at scale 1.
        float u = h / 1080f;
        Centered(c.timerTxt.text, w / 2, (int)(40 * u), (int)(70 * u * c.timerTxt.scale), RL.Color.White);
        if (c.startCounterTxt.parentActive) Centered(c.startCounterTxt.text, w / 2, h / 2 - (int)(120 * u), (int)(140 * u), new RL.Color(255, 214, 80, 255));
        RL.Raylib.DrawText(c.winCountTxt.text, (int)(40 * u), (int)(40 * u), (int)(56 * u), RL.Color.White);
        RL.Raylib.DrawText(c.killCountTxt.text, (int)(40 * u), (int)(110 * u), (int)(56 * u), new RL.Color(255, 120, 100, 255));
        Centered(c.combatComboTxt.text, w / 2, (int)(200 * u), (int)(60 * u), new RL.Color(255, 235, 0, 255));
        Centered(c.killsComboTxt.text, w / 2, (int)(280 * u), (int)(70 * u), new RL.Color(255, 185, 0, 255));
    }

    private static void Centered(string s, int cx, int y, int size, RL.Color color)
    {
        // Truncation to int can bring a small scaled size down to 0.
        if (string.IsNullOrEmpty(s) || size <= 0) return;
        int tw = RL.Raylib.MeasureText(s, size);
        // The shadow goes first so the text covers it; its 3 pixel offset ignores window height.
        RL.Raylib.DrawText(s, cx - tw / 2 + 3, y + 3, size, new RL.Color(0, 0, 0, 140));
        RL.Raylib.DrawText(s, cx - tw / 2, y, size, color);
    }
}
