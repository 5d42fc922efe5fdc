using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// Keys and pad on a results-screen offer (the results screen hands its keys over while one is open): the
/// arrows, the d-pad or the left stick choose a button (it grows a little), Enter, Space or A press it, and
/// Esc or B press the way out once it is shown. Silent while an ad, the notice or a panel above it is up.
/// </summary>
public sealed class OfferKeys : Behaviour
{
    /// <summary>The buttons in the order the keys walk them.</summary>
    public readonly List<Button> buttons = new();
    /// <summary>What Esc presses (the continue or close button), when it is shown.</summary>
    public Button? back;
    /// <summary>Panels that take the keys from this one while they are open (the shop over a mini shop).</summary>
    public readonly List<GameObject> above = new();

    private Button? focused;
    private bool quietLastFrame;
    private StickStep stick;
    private readonly List<Button> choices = new(8);

    protected override void OnEnable()
    {
        focused = null;
        quietLastFrame = true;
    }

    protected override void Update()
    {
        if (Quiet())
        {
            quietLastFrame = true;
            return;
        }
        // the key that closed the notice or the ad is theirs
        if (quietLastFrame)
        {
            quietLastFrame = false;
            return;
        }
        choices.Clear();
        foreach (var b in buttons) if (b != null && b.gameObject.activeInHierarchy && b.interactable) choices.Add(b);
        if (back != null && back.gameObject.activeInHierarchy && back.interactable && !choices.Contains(back)) choices.Add(back);
        if (choices.Count == 0) return;
        if (focused == null || !choices.Contains(focused)) Focus(choices[0]);
        int move = MenuKeys.StepPressed();
        if (move == 0) move = stick.Read();
        if (move != 0 && focused != null) Focus(choices[(choices.IndexOf(focused) + move + choices.Count) % choices.Count]);
        if (MenuKeys.PressPressed()) focused?.Press();
        else if (MenuKeys.BackPressed() && back != null && back.gameObject.activeInHierarchy) back.Press();
    }

    protected override void OnDisable() => Focus(null);

    /// <summary>The button Enter presses now.</summary>
    public Button? Focused => focused;

    // the button the keys are on grows a little; the one before goes back to its size
    private void Focus(Button? b)
    {
        if (focused != null) focused.transform.localScale = Vector3.One;
        if (b != null) b.transform.localScale = new Vector3(1.08f, 1.08f, 1f);
        focused = b;
    }

    private bool Quiet()
    {
        foreach (var a in above) if (a != null && a.activeInHierarchy) return true;
        var gd = GameData.gameData;
        if (gd != null && gd.msgPanel != null && gd.msgPanel.gameObject.activeSelf) return true;
        return MenuKeys.AdOnScreen(gd);
    }
}

/// <summary>How the results-screen offers are framed: a dimmed screen, a card with its title, and a pop in and out.</summary>
public static class OfferFrame
{
    /// <summary>A hidden offer over the results screen; the card's animation hides the whole offer once its "Close" has played.</summary>
    public static (GameObject root, Image card, Text title, Animator anim) Build(Transform screen, string name, Vector2 size, string title)
    {
        var dim = MenuUi.Box(screen, name, MenuUi.Dim, 0);
        dim.rectTransform.Stretch();
        var root = dim.gameObject;
        root.SetActive(false);
        var card = MenuUi.Box(dim.transform, "Card", MenuUi.SolidCard, 30);
        card.rectTransform.Centre(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var t = MenuUi.Label(card.transform, "Title", title, 58, TextAnchor.MiddleCenter, MenuUi.Gold);
        t.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(size.X - 120, 80), new Vector2(0, -64));
        var anim = card.gameObject.AddComponent<Animator>();
        var controller = Clips.PanelController();
        controller.GetState("Close")?.AddBehaviour(() => new AnimDestroyPanel());
        anim.runtimeAnimatorController = controller;
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        return (root, card, t, anim);
    }

    /// <summary>The "CONTINUE" button at the card's foot, clicking when pressed; it is also where esc or the pad's back goes.</summary>
    public static Button Continue(Transform card, OfferKeys keys)
    {
        var b = MenuUi.Button(card, "endButton", "CONTINUE", new Vector2(0.5f, 0), new Vector2(360, 96), new Vector2(0, 70), MenuUi.Slate, 42, MenuUi.Cream);
        b.gameObject.AddComponent<ButtonClicker>();
        keys.back = b;
        return b;
    }

    /// <summary>The row of prizes across the card's middle (chests or items), laid out side by side.</summary>
    public static Transform Row(Transform card)
    {
        var row = UIObjects.Create("Content", card);
        row.Centre(new Vector2(0.5f, 0.5f), new Vector2(1260, 400), new Vector2(0, 10));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 60;
        h.childAlignment = TextAnchor.MiddleCenter;
        return row.transform;
    }

    /// <summary>One tall button of the prize row.</summary>
    public static Button Tile(Transform row, string name)
    {
        var b = MenuUi.Button(row, name, "", new Vector2(0.5f, 0.5f), new Vector2(360, 400), Vector2.Zero, MenuUi.Slate);
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 360;
        le.preferredHeight = 400;
        b.gameObject.AddComponent<ButtonClicker>();
        return b;
    }

    /// <summary>A line under the title saying what the offer is.</summary>
    public static void Subtitle(Transform card, string text, float width)
    {
        var sub = MenuUi.Label(card, "Sub", text, 32, TextAnchor.MiddleCenter, MenuUi.Muted);
        sub.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(width, 50), new Vector2(0, -124));
    }

    /// <summary>Shows a way out after three real seconds (the game clock may stand still meanwhile).</summary>
    public static IEnumerator ShowLater(GameObject way)
    {
        yield return new WaitForSecondsRealtime(3f);
        if (way != null) way.SetActive(true);
    }

    /// <summary>A "NEW" mark in a corner of a picture.</summary>
    public static GameObject NewMark(Transform parent, Vector2 position)
    {
        var mark = MenuUi.Box(parent, "New", MenuUi.Red, 16);
        mark.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(120, 54), position);
        mark.raycastTarget = false;
        MenuUi.Label(mark.transform, "Text", "NEW", 32, TextAnchor.MiddleCenter, MenuUi.Cream).rectTransform.Stretch();
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }

    /// <summary>Shows an item as an offer shows it: a hidden item is revealed (it shows in the store from now on) and marked new.</summary>
    public static void Reveal(GameData gd, bool weapon, int index, GameObject newImg)
    {
        var hidden = gd == null ? null : weapon ? gd.weaponHidden : gd.skinHidden;
        if (hidden == null || index < 0 || index >= hidden.Length || hidden[index] == 0) return;
        hidden[index] = 0;
        if (newImg != null) newImg.SetActive(true);
    }
}
