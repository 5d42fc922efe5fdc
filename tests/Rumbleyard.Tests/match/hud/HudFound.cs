using Rumbleyard.Match.Hud;

namespace Rumbleyard.Tests.Match.Hud;

/// <summary>The match screen of a running stage, which the HUD tests expect to be there.</summary>
internal static class HudFound
{
    /// <summary>The match's screen; a missing match or screen fails the test by name.</summary>
    public static GameCanvas Hud(this StageFixture f) => f.ms.Must("the match").gameCanvas.Must("the match screen");
}
