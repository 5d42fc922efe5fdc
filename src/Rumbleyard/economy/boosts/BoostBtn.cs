using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// A boost on offer (0 health, 1 damage, 2 ammunition, 3 speed): pressing it asks for a rewarded ad, and
/// the boost is on for the next 180 seconds of match time once the ad is watched. An active boost shows
/// its tick and cannot be taken again.
/// </summary>
public sealed class BoostBtn : Behaviour
{
    public GameData? gameData;
    public Button? btn;
    public int boostType;
    public GameObject? tickImg;

    /// <summary>The reward ids of the four boosts, by slot.</summary>
    public static readonly string[] RewardIds = ["boostHlth", "boostDmg", "boostAmmo", "boostSpd"];
    public static readonly string[] Names = ["HEALTH", "DAMAGE", "AMMO", "SPEED"];

    protected override void Start()
    {
        gameData = GameData.gameData;
        btn ??= GetComponent<Button>();
        if (btn == null) return;
        switch (boostType)
        {
            case 0: btn.onClick.AddListener(BoostHlth); break;
            case 1: btn.onClick.AddListener(BoostDmg); break;
            case 2: btn.onClick.AddListener(BoostAmmo); break;
            case 3: btn.onClick.AddListener(BoostSpd); break;
            default: return;
        }
        if (Timer(gameData, boostType) > 0) btn.interactable = false;
    }

    protected override void Update()
    {
        if (boostType is < 0 or > 3 || gameData == null) return;
        bool on = Timer(gameData, boostType) > 0;
        if (tickImg != null && tickImg.activeSelf != on) tickImg.SetActive(on);
        if (btn != null) btn.interactable = !on;
    }

    public void BoostHlth() => Ask(0);
    public void BoostDmg() => Ask(1);
    public void BoostAmmo() => Ask(2);
    public void BoostSpd() => Ask(3);

    private void Ask(int slot) => AdController.For(gameData)?.PlayRewardedAds(RewardIds[slot]);

    /// <summary>Seconds left of a boost (slot 0..3).</summary>
    public static float Timer(GameData? gd, int slot) => gd == null ? 0f : slot switch
    {
        0 => gd.boostHlth,
        1 => gd.boostDmg,
        2 => gd.boostAmmo,
        3 => gd.boostSpd,
        _ => 0f,
    };

    public static void SetTimer(GameData gd, int slot, float seconds)
    {
        switch (slot)
        {
            case 0: gd.boostHlth = seconds; break;
            case 1: gd.boostDmg = seconds; break;
            case 2: gd.boostAmmo = seconds; break;
            case 3: gd.boostSpd = seconds; break;
        }
    }

    /// <summary>
    /// A boost's ad was watched: the boost runs for its full time from the next match on; on a results
    /// screen the booster panel closes.
    /// </summary>
    public static void Earned(int slot)
    {
        var gd = GameData.gameData;
        if (gd == null) return;
        SetTimer(gd, slot, GameData.BoostSeconds);
        var match = MainScript.mainScript;
        if (match == null) return;
        var panel = EndCanvas.Of(match)?.boosterPanel;
        var booster = panel != null ? panel.GetComponent<BoosterPanel>() : null;
        if (booster != null && booster.anim != null) booster.anim.SetBool("Close", true);
    }
}
