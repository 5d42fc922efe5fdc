/*
 * Shows the two mode buttons, writes a pick into GameData and plays a timed closing sequence.
 * Build makes the dialog and fills the fields; the first OnEnable hooks up the clicks and writes
 * the records. A click goes through Mode1 or Mode2 to Choose, which stores the pick and starts
 * Selecting; that coroutine holds the panel with changing, then calls Refresh to restore the
 * buttons from the profile before it hides the panel. The arrays btn, btnLock, btnTxt and
 * chosenMark run in parallel: index 0 is mode 1, index 1 is mode 2.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>
/// The mode choice of the main menu: free-for-all (mode 1) or team battle (mode 2), each with its best
/// record; a locked mode stays closed. Choosing one keeps it in the profile, starts its levels over and
/// closes the panel after a short show.
/// </summary>
public sealed class ModePanel : Behaviour
{
    public const string Title = "MODE SELECTION";
    public const string Changing = "CHANGING MODE...";

    public MainMenuCanvas? mmc;
    public Button? closeBtn;
    public Text headerTxt = null!; // wired by Build
    public Button[] btn = new Button[2];
    public GameObject[] btnLock = new GameObject[2];
    public Text[] btnTxt = new Text[2];
    /// <summary>The dark inner frame round the mode being played.</summary>
    public GameObject[] chosenMark = new GameObject[2];
    public Button? selectedBtn;
    /// <summary>Where the player stands in the level sequence, under the two modes.</summary>
    public LevelPanel? levelPanel;

    /// <summary>
    /// Set on the first enable, so reopening the panel does not add a second click listener to each
    /// button.
    /// </summary>
    private bool setUp;
    /// <summary>
    /// The two waits of the closing show, about 1.25 s together. One pair is enough, as changing
    /// lets only one Selecting run at a time.
    /// </summary>
    private readonly WaitForSeconds highlightWait = new(0.75f), closeWait = new(0.5f);

    /// <summary>True while the choice is being shown (the panel cannot be closed then).</summary>
    public bool changing { get; private set; }

    protected override void OnEnable()
    {
        // Stands before the setUp check, so the level path is read again at each opening and not
        // just the first.
        if (levelPanel != null) StartRoutine(RefreshLevels());
        if (setUp) return;
        setUp = true;
        mmc = GameObject.FindWithTag(MainMenuCanvas.Tag)?.GetComponent<MainMenuCanvas>();
        btn[0]?.onClick.AddListener(Mode1);
        btn[1]?.onClick.AddListener(Mode2);
        var gd = GameData.gameData;
        if (gd != null)
        {
            btnTxt[0].text = "BEST : " + gd.bestRecord1.ToString(CultureInfo.InvariantCulture);
            btnTxt[1].text = "BEST : " + gd.bestRecord2.ToString(CultureInfo.InvariantCulture);
        }
        Refresh();
    }

    // the level path wakes with the panel; it shows the progress once it is up
    private IEnumerator RefreshLevels()
    {
        yield return null;
        levelPanel?.Refresh();
    }

    /// <summary>Each mode's button opens only when the mode is unlocked; a locked one shows its lock.</summary>
    public void Refresh()
    {
        var gd = GameData.gameData;
        // Modes count from 1 and the array from 0: selectedMode 2 lights chosenMark[1]. Without a
        // profile both marks go dark.
        for (int i = 0; i < chosenMark.Length; i++)
            chosenMark[i]?.SetActive(gd != null && gd.selectedMode == i + 1);
        var unlock = gd?.modeUnlock;
        // With no unlock list the buttons and locks keep the state they have.
        if (unlock == null) return;
        // Both bounds matter: a list shorter than btn leaves the remaining buttons untouched, a
        // longer one has its extra entries ignored.
        for (int i = 0; i < unlock.Length && i < btn.Length; i++)
        {
            bool open = unlock[i] != 0;
            if (btn[i] != null) btn[i].interactable = open;
            if (btnLock[i] != null)
            {
                btnLock[i].SetActive(!open);
                // The icon is switched along with its cover because Selecting hides the icon
                // alone; without this a locked mode would come back with a bare cover.
                if (btnLock[i].transform.childCount > 0) btnLock[i].transform.GetChild(0).gameObject.SetActive(!open);
            }
        }
    }

    public void Mode1() => Choose(1, 0);
    public void Mode2() => Choose(2, 1);

    /// <summary>
    /// Takes the mode number to store and the array slot of its button. The picked button stays
    /// interactable during the show, so the changing check is what makes a second click on it do
    /// nothing.
    /// </summary>
    private void Choose(int mode, int index)
    {
        var gd = GameData.gameData;
        if (gd == null || changing) return;
        gd.selectedMode = mode;
        gd.selectedLevel = 0;
        selectedBtn = btn[index];
        // Moves the mark at once; Refresh would do it only at the end of the show.
        for (int i = 0; i < chosenMark.Length; i++) chosenMark[i]?.SetActive(i == index);
        StartRoutine(Selecting());
    }

    private IEnumerator Selecting()
    {
        changing = true;
        headerTxt.text = Changing;
        if (closeBtn != null) closeBtn.interactable = false;
        for (int i = 0; i < btn.Length; i++)
        {
            if (btn[i] == null) continue;
            if (btn[i] == selectedBtn)
            {
                btn[i].GetComponent<Animator>()?.SetTrigger("highlight");
                continue;
            }
            // The button not picked is dimmed for the show: its cover goes on but the lock icon
            // stays off, so an open mode does not look locked.
            btn[i].interactable = false;
            if (btnLock[i] != null)
            {
                btnLock[i].SetActive(true);
                if (btnLock[i].transform.childCount > 0) btnLock[i].transform.GetChild(0).gameObject.SetActive(false);
            }
        }
        yield return highlightWait;
        for (int i = 0; i < btn.Length; i++) btn[i]?.GetComponent<Animator>()?.SetTrigger("close");
        yield return closeWait;
        // Undoes the dimming from the profile: an unlocked button that was not picked gets its
        // clicks back and loses its cover. This, the title, the close button and the flag are
        // reset before hiding, so the next opening finds a usable panel.
        Refresh();
        headerTxt.text = Title;
        if (closeBtn != null) closeBtn.interactable = true;
        changing = false;
        gameObject.SetActive(false);
    }

    /// <summary>Esc closes the panel, unless a choice is being shown.</summary>
    public void Back()
    {
        if (!changing) gameObject.SetActive(false);
    }

    public static ModePanel Build(Transform canvas)
    {
        var card = MenuUi.Dialog(canvas, "ModePanel", new Vector2(1640, 960), Title, out var title);
        var backdrop = MenuUi.Holder(card);
        var close = MenuUi.CloseCorner(card.transform, backdrop);
        // The component sits on the holder and not on the card, so the SetActive(false) calls in
        // this class switch off the holder.
        var p = backdrop.AddComponent<ModePanel>();
        p.headerTxt = title;
        p.closeBtn = close.btn;
        string[] names = ["FREE FOR ALL", "TEAM BATTLE"];
        string[] blurbs = ["YOU AGAINST FIVE", "THREE AGAINST THREE"];
        Color[] tints = [MenuUi.Gold, MenuUi.Teal];
        for (int i = 0; i < 2; i++)
        {
            // Centres at -250 and 250 with a width of 460 leave a gap of 40 between the buttons.
            var b = MenuUi.Button(card.transform, "ModeBtn" + (i + 1), "", new Vector2(0.5f, 0.5f), new Vector2(460, 340), new Vector2(i == 0 ? -250 : 250, 140), tints[i]);
            var name = MenuUi.Label(b.transform, "Name", names[i], 54, TextAnchor.MiddleCenter, MenuUi.Ink);
            name.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(440, 80), new Vector2(0, 70));
            var blurb = MenuUi.Label(b.transform, "Blurb", blurbs[i], 30, TextAnchor.MiddleCenter, MenuUi.Ink);
            blurb.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(440, 50), new Vector2(0, 10));
            var best = MenuUi.Label(b.transform, "Best", "", 38, TextAnchor.MiddleCenter, MenuUi.Ink);
            best.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(440, 60), new Vector2(0, -90));
            var anim = b.gameObject.AddComponent<Animator>();
            anim.runtimeAnimatorController = ChoiceAnimation();
            var mark = MenuUi.Box(b.transform, "Chosen", MenuUi.Ink, 0);
            mark.sprite = Sprites.RoundedFrame(20, 8);
            mark.type = ImageType.Sliced;
            // The frame lies over the button and must not catch the clicks meant for it.
            mark.raycastTarget = false;
            mark.rectTransform.Stretch(10);
            mark.gameObject.SetActive(false);
            p.chosenMark[i] = mark.gameObject;
            var lockCover = MenuUi.Box(b.transform, "Lock", new Color(0.05f, 0.06f, 0.1f, 0.72f), 20);
            lockCover.rectTransform.Stretch();
            // Refresh and Selecting reach this icon as the cover's child 0, so nothing may be put
            // in front of it.
            MenuUi.Icon(lockCover.transform, "LockIcon", MenuIcons.Lock, 130, Vector2.Zero, MenuUi.Cream);
            lockCover.gameObject.SetActive(false);
            p.btn[i] = b;
            p.btnLock[i] = lockCover.gameObject;
            p.btnTxt[i] = best;
        }
        p.levelPanel = LevelPanel.Build(card.transform);
        // Spans -425 to -155 in height, below the buttons, whose lower edge is at -30.
        p.levelPanel.rectTransform().Centre(new Vector2(0.5f, 0.5f), new Vector2(1500, 270), new Vector2(0, -290));
        return p;
    }

    // "highlight" pops the chosen button, "close" shrinks every button away
    private static AnimatorController ChoiceAnimation()
    {
        var c = new AnimatorController("ModeChoice");
        c.AddParameter("highlight", AnimatorControllerParameterType.Trigger);
        c.AddParameter("close", AnimatorControllerParameterType.Trigger);
        c.AddState("Idle", Clips.ScalePop(0.05f, 1f));
        var pop = c.AddState("Highlight", Clips.ScalePop(0.4f, 1.12f));
        var shut = c.AddState("Close", Clips.PopOut(0.4f));
        // Starting from any state lets "close" work both for the picked button, which was
        // highlighted, and for the other, which was not. The trigger names must match the strings
        // used in Selecting.
        c.AddAnyStateTransition(pop).When("highlight");
        c.AddAnyStateTransition(shut).When("close");
        return c;
    }
}
