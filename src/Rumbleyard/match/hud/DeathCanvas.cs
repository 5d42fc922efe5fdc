using System.Collections;
using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// The death screen: one revive per match, by a rewarded ad or for 5 gold, with a 9-second countdown in
/// real time (the game is frozen meanwhile) that ends the match unless an ad is on screen.
/// </summary>
public sealed class DeathCanvas : Behaviour
{
    /// <summary>What a revive costs in gold.</summary>
    public const int GoldPrice = 5;

    public readonly HudButton reviveButton = new(), reviveButton2 = new(), endButton = new();
    public readonly HudText CountTxt = new("CountTxt");
    public MainScript? mainScript;

    private bool shownOnce;
    private long shownFrame;
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    protected override void Awake() => mainScript = MainScript.mainScript;

    protected override void OnEnable()
    {
        if (shownOnce) return;
        shownOnce = true;
        FirstShow();
    }

    private void FirstShow()
    {
        if (mainScript == null) mainScript = MainScript.mainScript;
        var gameData = GameData.gameData;
        reviveButton.RemoveAllListeners();
        reviveButton2.RemoveAllListeners();
        endButton.RemoveAllListeners();
        reviveButton.AddListener(AdRevive);
        reviveButton2.AddListener(GoldRevive);
        endButton.AddListener(End);

        Time.timeScale = 0f;
        shownFrame = Time.frameCount;
        if (mainScript != null)
        {
            mainScript.haveRevived = true;
            var hud = mainScript.gameCanvas;
            if (hud != null)
            {
                if (hud.mainCanvas) hud.mainCanvas.SetActive(false);
                if (Exists(hud.exitCanvas)) hud.exitCanvas.SetActive(false);
            }
        }
        endButton.active = false;
        reviveButton2.interactable = gameData != null && gameData.goldCount >= GoldPrice;
        MatchReport.Note("death screen", "gold " + (gameData != null ? gameData.goldCount : 0));
        StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        for (int n = 9; n >= 1; n--)
        {
            CountTxt.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CountTxt.RestartPop();
            if (n == 6) endButton.active = true;
            yield return OneSecond;
        }
        var ads = Ads;
        if (ads != null && ads.isPlayingAds)
        {
            // the ad decides; the end button is up by now
            MatchReport.Note("death countdown over", "ad playing");
            yield break;
        }
        End();
    }

    private static AdController? Ads => GameData.gameData != null ? GameData.gameData.adsManager : null;

    // Keys and the pad: left and right choose between the two revives, Enter (or A) takes the chosen
    // one, Esc (or B) gives up once "NO THANKS" is there. The game is frozen, so nothing else hears them.
    protected override void Update()
    {
        if (!shownOnce || Time.frameCount <= shownFrame) return; // not the press that was going on as the fighter fell
        var ads = Ads;
        if (ads != null && ads.isPlayingAds) return;
        if (!reviveButton.chosen && !reviveButton2.chosen) Choose(reviveButton);
        int side = DialogKeys.Sideways;
        if (side < 0) Choose(reviveButton);
        else if (side > 0 && reviveButton2.interactable) Choose(reviveButton2);
        if (DialogKeys.Confirm) (reviveButton2.chosen ? reviveButton2 : reviveButton).Click();
        else if (DialogKeys.Back && endButton.active) endButton.Click();
    }

    private void Choose(HudButton b)
    {
        reviveButton.chosen = ReferenceEquals(b, reviveButton);
        reviveButton2.chosen = ReferenceEquals(b, reviveButton2);
    }

    /// <summary>Asks for the "revive" rewarded ad; the reward itself revives.</summary>
    public void AdRevive()
    {
        MatchReport.Note("revive asked", "ad");
        var ads = Ads;
        if (ads != null) ads.PlayRewardedAds("revive");
    }

    /// <summary>Pays 5 gold and brings the player back.</summary>
    public void GoldRevive()
    {
        var gameData = GameData.gameData;
        if (gameData == null || gameData.goldCount < GoldPrice) return;
        gameData.goldCount -= GoldPrice;
        MatchReport.Note("revive", "gold");
        if (mainScript != null) mainScript.Revive();
        gameObject.SetActive(false);
    }

    /// <summary>Gives up: the match ends.</summary>
    public void End()
    {
        MatchReport.Note("death screen end");
        if (mainScript != null) mainScript.ForceEndgame();
        gameObject.SetActive(false);
    }
}
