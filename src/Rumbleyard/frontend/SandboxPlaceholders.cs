using Rumbleyard.Platform;
using RL = Raylib_cs;

namespace Rumbleyard;

/// <summary>Framed, labelled areas in the sandbox where widgets and joysticks go until they are built.</summary>
internal sealed class SandboxPlaceholders : IRenderSystem
{
    public int RenderOrder => 150;
    private bool ui, sticks;

    public static void Show(bool ui, bool sticks)
    {
        var engine = Engine.Current;
        // A later call gets the same instance and overwrites both flags, so Show(false, false)
        // hides everything.
        var p = engine.GetOrAddSystem(() => new SandboxPlaceholders());
        p.ui = ui;
        p.sticks = sticks;
    }

    public void OnRender(Engine engine)
    {
        if (engine.Scenes.ActiveScene != SandboxScene.Name || (!ui && !sticks)) return;
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        // Pixels per layout unit, for a layout 1080 high: at a height of 720 it is about 0.67,
        // making a 400-wide panel 267 pixels.
        float u = h / 1080f;
        if (ui)
        {
            // 440 is the panel's width of 400 plus a right margin of 40.
            Panel(w - 440 * u, 40 * u, 400 * u, 90 * u, "BUTTON", u);
            Panel(w - 440 * u, 150 * u, 400 * u, 60 * u, "SLIDER", u);
            Panel(w - 440 * u, 230 * u, 400 * u, 300 * u, "SCROLL LIST", u);
            Panel(w - 440 * u, 550 * u, 400 * u, 70 * u, "TEXT FIELD", u);
        }
        if (sticks)
        {
            for (int i = 0; i < 3; i++)
            {
                // Centres at 180, 480 and 780 units; with a radius of 120 the circles stay 60
                // apart.
                float cx = (180 + i * 300) * u, cy = h - 200 * u;
                RL.Raylib.DrawCircleV(new System.Numerics.Vector2(cx, cy), 120 * u, new RL.Color(20, 30, 50, 90));
                RL.Raylib.DrawCircleLinesV(new System.Numerics.Vector2(cx, cy), 120 * u, new RL.Color(255, 255, 255, 170));
                RL.Raylib.DrawCircleV(new System.Numerics.Vector2(cx, cy), 45 * u, new RL.Color(230, 240, 255, 170));
                string label = i == 0 ? "FIXED" : i == 1 ? "FLOATING" : "DYNAMIC";
                int fs = (int)(30 * u);
                // Half the measured width centres the label, 15 units below the circle's edge.
                RL.Raylib.DrawText(label, (int)(cx - RL.Raylib.MeasureText(label, fs) / 2f), (int)(cy + 135 * u), fs, RL.Color.White);
            }
        }
    }

    private static void Panel(float x, float y, float pw, float ph, string label, float u)
    {
        var r = new RL.Rectangle(x, y, pw, ph);
        RL.Raylib.DrawRectangleRounded(r, 0.2f, 8, new RL.Color(20, 30, 50, 150));
        RL.Raylib.DrawRectangleRoundedLinesEx(r, 0.2f, 8, 2 * u, new RL.Color(255, 255, 255, 160));
        int fs = (int)(30 * u);
        // Centres the text in height: a panel of 90 with text of 30 starts it 30 down.
        RL.Raylib.DrawText(label, (int)(x + 20 * u), (int)(y + (ph - fs) / 2), fs, RL.Color.White);
    }
}
