using System.Globalization;
using Rumbleyard.Platform;

namespace Rumbleyard.Match;

/// <summary>The scoreboard: the fighters taking part and, in team battle, the two side scores on the screen.</summary>
public class RankingSystem : Behaviour
{
    /// <summary>Deaths on the enemy side (team battle).</summary>
    public int playerTeamScore;
    /// <summary>Deaths on the player's side (team battle).</summary>
    public int enemyTeamScore;
    public List<RagdollPlayer> playersList = new();
    public MainScript? mainScript;

    protected override void Start() => mainScript = MainScript.mainScript;

    /// <summary>Shows the side scores of a team battle; scores that did not change keep their text and animation.</summary>
    public void SortData()
    {
        var ms = mainScript ?? MainScript.mainScript;
        if (playersList.Count == 0 || ms == null || ms.endGame) return;
        var gd = ms.gameData ?? GameData.gameData;
        if (gd == null || gd.selectedMode != MatchMode.TeamBattle || ms.gameCanvas == null) return;
        var canvas = ms.gameCanvas;
        bool shown = canvas.mainCanvas == null || canvas.mainCanvas.activeInHierarchy;
        Show(canvas.winCountTxt, playerTeamScore, shown);
        Show(canvas.killCountTxt, enemyTeamScore, shown);
    }

    private static void Show(HudText t, int value, bool animate)
    {
        string s = value.ToString(CultureInfo.InvariantCulture);
        if (t.text == s) return;
        t.text = s;
        if (animate) t.RestartPop();
    }
}
