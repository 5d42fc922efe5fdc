using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>The dialog that asks whether to leave the match; the match goes on while it is open.</summary>
public sealed class ExitCanvas : Behaviour
{
    public readonly HudButton contBtn = new(), exitBtn = new();
    public HudText? headerTxt;
    public MainScript? mainScript;

    protected override void Start()
    {
        mainScript = MainScript.mainScript;
        if (headerTxt == null && mainScript != null && mainScript.gameCanvas != null) headerTxt = mainScript.gameCanvas.exitHeaderTxt;
        contBtn.AddListener(Close);
        exitBtn.AddListener(Leave);
        exitBtn.chosen = true; // Enter answers the question "quit?" with yes; Esc goes back to the match
    }

    private long openedFrame;

    protected override void OnEnable() => openedFrame = Time.frameCount;

    public void Close() => gameObject.SetActive(false);

    protected override void LateUpdate()
    {
        // Esc (or the pad's Start or B) closes the dialog, though not in the frame whose Esc opened it;
        // Enter (or the pad's A) quits
        if (Time.frameCount <= openedFrame) return;
        if (DesktopControls.ExitPressed || DialogKeys.Back) Close();
        else if (DialogKeys.Confirm) exitBtn.Click();
    }

    private void Leave()
    {
        MatchReport.Note("exit", headerTxt?.text ?? "");
        if (mainScript != null) mainScript.MainMenu();
    }
}
