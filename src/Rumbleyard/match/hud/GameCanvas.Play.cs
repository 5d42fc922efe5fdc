using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>What the match screen does by itself: its start for the mode, the practice instructions, the joysticks' looks.</summary>
public partial class GameCanvas
{
    public const string PracticeStep1 = "1. PRACTICE CONTROLS";
    public const string PracticeStep2 = "2. 'EXIT' WHENEVER YOU ARE READY";
    public const string PracticeStep2Demo = "2. CLICK 'BATTLE NOW' WHENEVER YOU ARE READY";

    /// <summary>How long the first practice instruction stays up, in game seconds.</summary>
    public const float PracticeIntroSeconds = 20f;

    private static readonly Color TeamOwn = new(0.3f, 0.82f, 0.4f), TeamOther = new(0.93f, 0.25f, 0.22f);
    private GameObject? eyeIcon;

    protected override void Start()
    {
        gameData = GameData.gameData;
        BuildScreen();
        if (vj is null || vj is SetStick { value: { X: 0, Y: 0 } }) vj = new JoystickAxes(moveStick);
        if (vj3 is null || vj3 is SetStick { value: { X: 0, Y: 0 } }) vj3 = new JoystickAxes(attackStick);
        if (vj4 != null && vj4.transform.childCount > 0) eyeIcon = vj4.transform.GetChild(0).gameObject;
        // the view button puts the scene's camera back behind the fighter it follows, or moves on to the next fighter
        // to watch; the camera turns while the screen's look control shows its eye
        var rig = Engine.Current.FindObjectOfType<CameraController>();
        if (rig != null)
        {
            cameraBtn.AddListener(rig.ViewButton);
            if (rig.eyeIcon == null) rig.eyeIcon = eyeIcon;
        }

        int setting = gameData != null ? gameData.joystickSetting : 2;
        if (moveStick != null) moveStick.SetMode(JoystickKind(setting));

        int mode = gameData != null ? gameData.selectedMode : 0;
        if (mode == MatchMode.TeamBattle)
        {
            // team battle: the counters are the two sides' scores, each with the side icon in its side's colour
            winCountTxt.color = TeamOwn;
            killCountTxt.color = TeamOther;
            if (winCountImage != null) { winCountImage.sprite = mode3TeamImage; winCountImage.color = TeamOwn; }
            if (killCountImage != null) { killCountImage.sprite = mode3TeamImage; killCountImage.color = TeamOther; }
        }
        else if (mode == MatchMode.Practice)
        {
            HideCounters();
            if (tutorialPanel != null) tutorialPanel.SetActive(true);
            StartRoutine(PracticeInstructions());
        }
        else if (mode != MatchMode.Levels)
        {
            // free play has no level, no kills and no sides to count: empty counter boxes would only look unfinished
            HideCounters();
        }
    }

    private void HideCounters()
    {
        if (winsPanel != null) winsPanel.SetActive(false);
        if (killsPanel != null) killsPanel.SetActive(false);
    }

    /// <summary>The movement joystick's kind for the joystick setting: 0 dynamic, 1 fixed, anything else floating.</summary>
    public static JoystickType JoystickKind(int joystickSetting) => joystickSetting switch
    {
        0 => JoystickType.Dynamic,
        1 => JoystickType.Fixed,
        _ => JoystickType.Floating,
    };

    private bool OpeningDemo => gameData != null && gameData.startupCount == 0;

    private IEnumerator PracticeInstructions()
    {
        tutorialTxt.text = PracticeStep1;
        if (OpeningDemo) exitBtn.interactable = false;
        yield return new WaitForSeconds(PracticeIntroSeconds);
        exitBtn.interactable = true;
        if (OpeningDemo)
        {
            tutorialTxt.text = PracticeStep2Demo;
            battleNowBtn.active = true;
        }
        else
        {
            tutorialTxt.text = PracticeStep2;
        }
    }

    protected override void Update()
    {
        // the attack joystick: its rest ring shows bright until it is pulled, then only the knob and a faint ring
        if (vj3Handler != null && vj3Bg != null)
        {
            bool handle = vj3Handler.activeSelf, bg = vj3Bg.activeSelf;
            if (handle && bg)
            {
                vj3Bg.SetActive(false);
                if (vj3Image != null) vj3Image.color = new Color(1f, 1f, 1f, 100f / 255f);
            }
            else if (!handle && !bg)
            {
                vj3Bg.SetActive(true);
                if (vj3Image != null) vj3Image.color = new Color(1f, 1f, 1f, 200f / 255f);
            }
        }
        // every fighter in the match carries a marker
        var match = MainScript.mainScript;
        if (match != null)
        {
            var alive = match.playersAlive;
            for (int i = 0; i < alive.Count; i++) OffscreenIndicator.EnsureOn(alive[i]);
        }
        // the eye shows while the look joystick is held
        if (eyeIcon != null && vj4 != null && eyeIcon.activeSelf != vj4.isHeld) eyeIcon.SetActive(vj4.isHeld);
    }

    protected override void LateUpdate()
    {
        // the exit dialog never opens over the death screen, nor from the Esc that closed an ad
        if (exitCanvas != null && exitCanvas.activeSelf)
        {
            var adScreen = Engine.Current.GetSystem<HouseAdScreen>();
            if ((deathCanvas != null && deathCanvas.activeSelf) || (adScreen != null && adScreen.ClosedByKeyThisFrame))
                exitCanvas.SetActive(false);
        }
        SyncScreen();
    }

    /// <summary>Keeps the screen's texts as they are now in the run's report.</summary>
    public void CaptureTexts()
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var t in Texts()) list.Add(new(t.name, t.text));
        list.Add(new(tutorialTxt.name, tutorialTxt.text));
        var death = deathCanvas != null ? deathCanvas.GetComponent<DeathCanvas>() : null;
        if (death != null) list.Add(new("deathCountTxt", death.CountTxt.text));
        MatchReport.SetTexts(list);
    }
}
