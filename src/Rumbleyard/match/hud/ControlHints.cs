using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// Small badges on the match screen's controls naming the key or pad button that works them, for the
/// device used last: the keyboard and mouse until the pad is touched, the pad's buttons from then on.
/// </summary>
public sealed class ControlHints : Behaviour
{
    private readonly List<(Text label, Func<bool, string> name)> badges = new();
    private bool built, padShown, battleHint;

    private static string Key(ControlButton b) => b != null && b.keys.Length > 0 ? KeyBindings.KeyName(b.keys[0]) : "";

    protected override void Update()
    {
        if (!built) Build();
        if (!built) return;
        // the opening demo's battle-now button shows only after a while: its badge comes with it
        if (!battleHint && GameObject.Find("battleNowBtn") != null)
        {
            battleHint = true;
            Add("battleNowBtn", pad => pad ? "Y" : "ENTER");
            badges[^1].label.text = badges[^1].name(padShown);
        }
        bool pad = DesktopControls.PadInUse;
        if (pad == padShown && badges.Count > 0 && badges[0].label.text.Length > 0) return;
        padShown = pad;
        foreach (var (label, name) in badges) label.text = name(pad);
    }

    private void Build()
    {
        var keys = KeyBindings.Current;
        Add("jumpBtn", pad => pad ? "A" : Key(keys.jump));
        Add("weapon1Btn", pad => pad ? "LB" : Key(keys.slot1));
        Add("weapon2Btn", pad => pad ? "RB" : Key(keys.slot2));
        Add("exitBtn", pad => pad ? "START" : "ESC");
        Add("vj3", pad => pad ? "RIGHT STICK" : "HOLD LEFT MOUSE");
        built = badges.Count > 0;
    }

    private void Add(string control, Func<bool, string> name)
    {
        var found = GameObject.Find(control);
        if (found == null) return;
        // the attack stick's badge sits under its resting ring
        var at = found.transform.Find("rest") ?? found.transform;
        // a weapon button fades while its weapon is in hand or out of ammo, but its key stays readable
        if (control is "weapon1Btn" or "weapon2Btn") at = GameCanvas.Unfaded(found.Rect()).transform;
        var plate = UIFactory.Panel(at, "key hint", new Color(0.06f, 0.06f, 0.1f, 0.8f), 10);
        plate.raycastTarget = false;
        if (control == "exitBtn")
        {
            // the exit button sits in the corner above the view button: its badge goes to its left
            plate.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(120, 40), new Vector2(-6, 0));
            plate.rectTransform.pivot = new Vector2(1f, 0.5f);
        }
        else
        {
            plate.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(control == "vj3" ? 300 : control == "battleNowBtn" ? 160 : 120, 40), new Vector2(0, -6));
            plate.rectTransform.pivot = new Vector2(0.5f, 1f);
        }
        // the badge hangs outside its control (the exit button's to its left): the fighters' edge badges and name labels keep clear of it too
        found.GetComponentInParent<GameCanvas>()?.edgeKeepClear.Add(plate.rectTransform);
        var label = UIFactory.Label(plate.transform, "key", "", 26, TextAnchor.MiddleCenter, new Color(1f, 0.95f, 0.8f, 1f));
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        badges.Add((label, name));
    }
}
