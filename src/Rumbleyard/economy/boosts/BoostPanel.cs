using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The HUD strip of active boosts: one slot per boost, draining over the boost's 180 seconds of match
/// time (it stands still while the game is paused); a slot that runs out tells the match controller to
/// take the boost off the player's fighter.
/// </summary>
public sealed partial class BoostPanel : Behaviour
{
    public MainScript? mainScript;
    public Image[] slotImg = new Image[4];
    public int boostCount;
    public GameData? gameData;

    protected override void Start()
    {
        mainScript ??= MainScript.mainScript;
        gameData ??= GameData.gameData;
        boostCount = 0;
        for (int s = 0; s < 4; s++)
        {
            var img = s < slotImg.Length ? slotImg[s] : null;
            if (img == null) continue;
            float t = BoostBtn.Timer(gameData, s);
            if (t > 0)
            {
                img.gameObject.SetActive(true);
                img.fillAmount = t / GameData.BoostSeconds;
                // the running ones side by side from the left
                var at = img.rectTransform.anchoredPosition;
                img.rectTransform.anchoredPosition = new System.Numerics.Vector2(img.rectTransform.sizeDelta.X / 2f + boostCount * (img.rectTransform.sizeDelta.X + 12f), at.Y);
                boostCount++;
            }
            else img.gameObject.SetActive(false);
        }
        if (boostCount <= 0) gameObject.SetActive(false);
        // practice lists its controls across the top where the strip would stand: it goes under the list
        else if (gameData != null && gameData.selectedMode == MatchMode.Practice)
        {
            var rt = gameObject.Rect();
            rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, PracticeY);
        }
    }

    /// <summary>Height of the strip's middle from the top of the screen in practice, under the list of controls (canvas units).</summary>
    public const float PracticeY = -380f;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of match time, <paramref name="dt"/> seconds long.</summary>
    public void Step(float dt)
    {
        if (boostCount <= 0)
        {
            gameObject.SetActive(false);
            return;
        }
        for (int s = 0; s < slotImg.Length && s < 4; s++)
        {
            var img = slotImg[s];
            if (img == null || !img.isActiveAndEnabled) continue;
            img.fillAmount -= dt / GameData.BoostSeconds;
            if (img.fillAmount <= 0f)
            {
                img.gameObject.SetActive(false);
                mainScript?.DisableBoost(s);
                boostCount--;
            }
        }
        var gd = gameData;
        if (gd == null) return;
        if (gd.boostHlth > 0) gd.boostHlth -= dt;
        if (gd.boostDmg > 0) gd.boostDmg -= dt;
        if (gd.boostAmmo > 0) gd.boostAmmo -= dt;
        if (gd.boostSpd > 0) gd.boostSpd -= dt;
    }
}
