/*
 * Asks a question and runs the callback that belongs to the answer. Build makes the card and wires
 * its texts and buttons, Awake ties the buttons to Yes and No, and Show stores both callbacks
 * before it opens the object. Both answers pass through Clear, so one Show runs at most one
 * callback.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>A yes-or-no question over the menu (quitting, wiping the saved data). Esc or "NO" answers no.</summary>
public sealed class ConfirmDialog : Behaviour
{
    public Text titleTxt = null!, bodyTxt = null!; // wired by Build
    public Button yesBtn = null!, noBtn = null!; // wired by Build
    private Action? yes, no;

    protected override void Awake()
    {
        yesBtn?.onClick.AddListener(Yes);
        noBtn?.onClick.AddListener(No);
    }

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>
    /// Calling this while a question is open replaces its texts and callbacks, and the earlier
    /// callbacks are dropped unrun. With a null onNo, answering no just closes.
    /// </summary>
    public void Show(string title, string body, Action onYes, Action? onNo)
    {
        titleTxt.text = title;
        bodyTxt.text = body;
        yes = onYes;
        no = onNo;
        gameObject.SetActive(true);
    }

    public void Yes()
    {
        // Copied out before Clear empties the fields; closing first lets the callback call Show
        // again without its new question being wiped.
        var a = yes;
        Clear();
        a?.Invoke();
    }

    public void No()
    {
        var a = no;
        Clear();
        a?.Invoke();
    }

    private void Clear()
    {
        yes = no = null;
        gameObject.SetActive(false);
    }

    public static ConfirmDialog Build(Transform canvas)
    {
        var card = MenuUi.Dialog(canvas, "ConfirmDialog", new Vector2(1000, 520), "", out var title);
        var body = MenuUi.Label(card.transform, "Body", "", 40, TextAnchor.MiddleCenter, MenuUi.Cream);
        body.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(900, 180), new Vector2(0, 30));
        var no = MenuUi.Button(card.transform, "NoBtn", "NO", new Vector2(0.5f, 0), new Vector2(300, 110), new Vector2(-180, 100), MenuUi.Slate, 48, MenuUi.Cream);
        var yes = MenuUi.Button(card.transform, "YesBtn", "YES", new Vector2(0.5f, 0), new Vector2(300, 110), new Vector2(180, 100), MenuUi.Red, 48, MenuUi.Cream);
        var backdrop = MenuUi.Holder(card);
        var d = backdrop.AddComponent<ConfirmDialog>();
        d.titleTxt = title;
        d.bodyTxt = body;
        d.yesBtn = yes;
        d.noBtn = no;
        return d;
    }
}
