using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// The match screen: the joysticks, buttons and texts the match controller and the fighters read and
/// write. This part holds the controls the match needs to be played; the screen's own behaviour and
/// look live in its other parts.
/// </summary>
public partial class GameCanvas : Behaviour
{
    public GameData? gameData;

    /// <summary>Movement joystick and attack joystick.</summary>
    public IStickAxes vj = new SetStick(), vj3 = new SetStick();

    /// <summary>The whole in-play screen; hidden on death and at the end.</summary>
    public GameObject mainCanvas = null!; // wired by the builder that makes it
    public GameObject deathCanvas = null!; // wired by the builder that makes it
    public GameObject? exitCanvas;

    public readonly HudText timerTxt = new("timerTxt");
    public readonly HudText startCounterTxt = new("startCounterTxt");
    public readonly HudText winCountTxt = new("winCountTxt");
    public readonly HudText killCountTxt = new("killCountTxt");
    public readonly HudText combatComboTxt = new("combatComboTxt");
    public readonly HudText killsComboTxt = new("killsComboTxt");
    public readonly HudText bulletAmtTxt = new("bulletAmtTxt");
    /// <summary>Shown while the ranged weapon's last shot is gone and its ammunition comes back.</summary>
    public readonly HudText ammoOutTxt = new("ammoOutTxt") { text = OutOfAmmo, active = false };
    public const string OutOfAmmo = "OUT OF AMMO";
    public readonly HudText exitHeaderTxt = new("exitHeaderTxt");

    /// <summary>The timer's "time up" animation is enabled.</summary>
    public bool timerAnim;

    public readonly HudImage JumpBtnImage = new();
    public readonly HudImage weapon2FillImg = new();

    public readonly HudButton jumpBtn = new(), weapon1Btn = new(), weapon2Btn = new(), exitBtn = new(), battleNowBtn = new(), cameraBtn = new();

    /// <summary>Every text of the screen, in a fixed order (for the match report and the screen layer).</summary>
    public IEnumerable<HudText> Texts()
    {
        yield return timerTxt;
        yield return startCounterTxt;
        yield return winCountTxt;
        yield return killCountTxt;
        yield return combatComboTxt;
        yield return killsComboTxt;
        yield return bulletAmtTxt;
        yield return ammoOutTxt;
        yield return exitHeaderTxt;
    }

    /// <summary>Opens the exit dialog with its question.</summary>
    public void OpenExit(string header)
    {
        exitHeaderTxt.text = header;
        if (Exists(exitCanvas)) exitCanvas.SetActive(true);
    }
}
