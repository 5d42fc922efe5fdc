using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    /// <summary>Applies the pending hit record: damage, knock-out on a critical, credit to the attacker, death.</summary>
    private void ProcessHit()
    {
        var ms = mainScript;
        var gd = gameData;
        attackedByTimer = 0f;
        if (gd != null && gd.selectedMode != 0 && ms != null && ms.playersAlive.Count > 1)
            health -= (int)(attackedDamage / immune);

        if (isDrained) isDrained = false;
        if (isCritical)
        {
            Sleep();
            // a critical landed by the player's own fighter counts toward the critical-hit task
            if (gd != null && attackedBy != null && ms != null && attackedBy == ms.mainRP) gd.CountProgress(ProgressEvent.CriticalHit);
        }

        if (attackedBy != null) attackedBy.score += attackedDamage;

        if (health < 1)
        {
            isDead = true;
            if (gd != null && gd.selectedMode == 2 && ms?.rankingSystem != null)
            {
                if (team != 0) ms.rankingSystem.playerTeamScore++;
                else ms.rankingSystem.enemyTeamScore++;
            }
            if (ms != null && ms.mainRP == this)
            {
                ms.ShakeCamera();
                ms.playerScore = score;
            }
            if (attackedBy != null)
            {
                attackedBy.killCount++;
                attackedBy.score += attackedDamage;
            }
            if (gd != null && gd.selectedMode == 1 && ms?.mainRP != null && ms.gameCanvas != null)
            {
                string kills = ms.mainRP.killCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (ms.gameCanvas.killCountTxt.text != kills)
                {
                    ms.gameCanvas.killCountTxt.text = kills;
                    if (ms.gameCanvas.killCountTxt.active) ms.gameCanvas.killCountTxt.RestartPop();
                }
            }
            StartRoutine(DestroyThis());
        }
        else if (isDrowning)
        {
            isDead = true;
            StartRoutine(DestroyThis());
        }

        attackedDamage = 0;
        isCritical = false;
        isHit = false;
        isExplodeHit = false;
        ms?.rankingSystem?.SortData();
    }
}
