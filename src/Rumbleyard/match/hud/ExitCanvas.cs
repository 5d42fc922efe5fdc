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
        Choose(contBtn);
    }

    private long openedFrame;

    protected override void OnEnable()
    {
        openedFrame = Time.frameCount;
        // every opening starts on the safe answer, so Esc then Enter never leaves the match by accident
        Choose(contBtn);
    }

    private void Choose(HudButton b)
    {
        contBtn.chosen = ReferenceEquals(b, contBtn);
        exitBtn.chosen = ReferenceEquals(b, exitBtn);
    }

    public void Close() => gameObject.SetActive(false);

    protected override void LateUpdate()
    {
        // Esc (or the pad's Start or B) closes the dialog, though not in the frame whose Esc opened it;
        // left and right choose between CONTINUE and QUIT, Enter (or the pad's A) presses the chosen one
        if (Time.frameCount <= openedFrame) return;
        if (DesktopControls.ExitPressed || DialogKeys.Back) { Close(); return; }
        int side = DialogKeys.Sideways;
        if (side < 0) Choose(contBtn);
        else if (side > 0) Choose(exitBtn);
        if (DialogKeys.Confirm) (exitBtn.chosen ? exitBtn : contBtn).Click();
    }

    private void Leave()
    {
        MatchReport.Note("exit", headerTxt?.text ?? "");
        if (mainScript != null) mainScript.MainMenu();
    }
}
