using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Results;

/// <summary>
/// Keys and pad on the results screen. Any key, pad button or click skips the count-up. Enter or the
/// pad's A presses the chosen button (next match after a win, retry after a loss, the triple reward
/// while it is offered); Esc or B declines the offer or goes back to the menu; the arrows or the d-pad
/// choose a button. N or the pad's Y is the quick way on: it skips, declines, and starts the next match
/// (a retry after a loss) as soon as the profile is saved.
/// </summary>
public sealed partial class EndCanvas
{
    private Button? focused;
    private bool quickLeave;

    /// <summary>Presses shorter than this after the screen opens are ignored (a jump button still held from the fight).</summary>
    public const float InputGrace = 0.4f;
    private float shownFor;

    /// <summary>The button Enter or the pad's A presses.</summary>
    public Button? Focused => focused;

    /// <summary>A button Enter or A presses must have been up this long, so a key still being mashed from the fight presses nothing.</summary>
    public const float FocusSettle = 0.3f;
    private float focusedAt;

    private void Focus(Button b)
    {
        focused = b;
        focusedAt = shownFor;
    }

    private void ReadControls()
    {
        shownFor += Time.unscaledDeltaTime;
        if (leaving) return;
        // keys pressed at an ad (Esc leaves it, Enter collects) are the ad's, also in the frame it closes
        if (MenuKeys.AdOnScreen(gameData))
        {
            adQuiet = 0.3f;
            return;
        }
        if (adQuiet > 0f)
        {
            adQuiet -= Time.unscaledDeltaTime;
            return;
        }
        foreach (var o in overlays)
            if (o != null && o.activeInHierarchy) return;
        // the quick key is no jump or attack key, so it needs no grace
        bool quick = Input.GetKeyDown(KeyCode.N) || Input.GetPadButtonDown(PadButton.Y);
        if (shownFor < InputGrace)
        {
            if (quick) QuickNext();
            return;
        }

        NoteDevice();
        bool confirm = MenuKeys.PressPressed();
        bool back = MenuKeys.BackPressed() || Input.GetKeyDown(KeyCode.Backspace);
        bool any = confirm || back || quick || Input.GetMouseButtonDown(0) || AnyOtherPress();

        // a notice on top (an unlocked item, a level bonus) is closed first
        // (the notice may have closed itself on this very key earlier in the frame: the key was still its)
        var notice = gameData != null ? gameData.msgPanel : null;
        bool noticeUp = notice != null && notice.gameObject.activeSelf;
        if ((noticeUp || noticeWasUp) && (confirm || back))
        {
            if (noticeUp) notice?.Close();
            noticeWasUp = false;
            return;
        }

        if (quick) QuickNext();
        if (Counting)
        {
            if (any) SkipCount();
            return;
        }
        if (quick) return;

        if (Input.GetKeyDown(KeyCode.R) && retryButton.gameObject.activeInHierarchy) { retryButton.Press(); return; }
        if (Input.GetKeyDown(KeyCode.M) && endButton.gameObject.activeInHierarchy) { endButton.Press(); return; }
        if (Input.GetKeyDown(KeyCode.U) && upgradeButton.gameObject.activeInHierarchy) { upgradeButton.Press(); return; }
        if ((Input.GetKeyDown(KeyCode.T) || Input.GetPadButtonDown(PadButton.X)) && tripleRewardButton.gameObject.activeInHierarchy) { tripleRewardButton.Press(); return; }

        int move = MenuKeys.StepPressed();
        if (move == 0) move = stick.Read();
        if (move != 0) MoveFocus(move);

        if (confirm && focused != null && focused.gameObject.activeInHierarchy && shownFor - focusedAt >= FocusSettle) focused.Press();
        else if (back)
        {
            if (OfferShown) noThanksButton.Press();
            else if (endButton.gameObject.activeInHierarchy) endButton.Press();
        }
    }

    private float adQuiet;
    /// <summary>The notice was on screen at the end of the last frame.</summary>
    private bool noticeWasUp;

    private void NoteNotice()
    {
        var notice = gameData != null ? gameData.msgPanel : null;
        noticeWasUp = notice != null && notice.gameObject.activeSelf;
    }
    /// <summary>The player used the pad last (the button hints then name the pad's buttons).</summary>
    private bool padUsed;
    private bool deviceSeen;

    private void NoteDevice()
    {
        if (!deviceSeen)
        {
            deviceSeen = true;
            padUsed = DesktopControls.PadInUse;
        }
        if (Input.anyKey || Input.GetMouseButtonDown(0)) padUsed = false;
        for (int b = 0; b <= (int)PadButton.DpadRight; b++)
            if (Input.GetPadButtonDown((PadButton)b)) { padUsed = true; break; }
    }
    private StickStep stick;

    private static bool AnyOtherPress()
        => Input.GetKeyDown(KeyCode.N) || Input.GetPadButtonDown(PadButton.X) || Input.GetPadButtonDown(PadButton.Y) || Input.GetPadButtonDown(PadButton.Start);

    /// <summary>Straight on to the next match (a retry after a loss), once the profile has been saved.</summary>
    public void QuickNext()
    {
        if (leaving) return;
        quickLeave = true;
        SkipCount();
        if (OfferShown)
        {
            NoThanks();
            return;
        }
        bool win = mainScript != null && mainScript.win;
        if (ExitShown)
        {
            // the way out is up: the profile was saved when it appeared (or is about to be, a moment later)
            var way = win ? nextButton : retryButton;
            if (way.gameObject.activeInHierarchy) way.Press();
        }
        // otherwise the routine leaves by itself once it has saved
    }

    /// <summary>The shown buttons from left to right.</summary>
    private readonly List<Button> order = new(4);

    private void MoveFocus(int step)
    {
        order.Clear();
        foreach (var b in new[] { endButton, noThanksButton, upgradeButton, tripleRewardButton, retryButton, nextButton })
            if (b != null && b.gameObject.activeInHierarchy) order.Add(b);
        if (order.Count == 0) return;
        order.Sort((x, y) => x.rectTransform().screenRect.center.X.CompareTo(y.rectTransform().screenRect.center.X));
        int at = focused != null ? order.IndexOf(focused) : -1;
        int next = at < 0 ? 0 : Math.Clamp(at + step, 0, order.Count - 1);
        // a button chosen by hand can be pressed at once
        focused = order[next];
        focusedAt = float.NegativeInfinity;
    }
}
