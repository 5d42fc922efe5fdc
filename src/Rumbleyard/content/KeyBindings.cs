using System.Collections.Generic;
using System.Text;
using Rumbleyard.Platform;

namespace Rumbleyard.Content;

/// <summary>
/// The keyboard keys of the game's actions as the player has set them. Each action has one key of the
/// player's choosing; the arrows (moving), the number keys (weapon slots) and Esc (exit) always work
/// besides. One set per engine, handed to its input; kept in the profile as text ("up=W;down=S;...").
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The actions a key can be chosen for, in the order the controls page lists them.</summary>
    public static readonly string[] Actions = ["up", "down", "left", "right", "aim up", "aim down", "aim left", "aim right", "jump", "melee", "ranged"];

    public static readonly KeyCode[] Defaults =
        [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.I, KeyCode.K, KeyCode.J, KeyCode.L, KeyCode.Space, KeyCode.Q, KeyCode.E];

    /// <summary>Keys that cannot be chosen: they leave a screen, or type and edit names.</summary>
    public static bool Reserved(KeyCode k) => k is KeyCode.None or KeyCode.Escape or KeyCode.Return or KeyCode.KeypadEnter
        or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Tab or KeyCode.F11;

    private readonly KeyCode[] keys = (KeyCode[])Defaults.Clone();

    /// <summary>The move and aim keys the engine's input reads.</summary>
    public readonly ControlMap map = new();
    public ControlButton jump, slot1, slot2;
    public static readonly ControlButton exit = new([KeyCode.Escape], [PadButton.Start]);

    public KeyBindings() => Apply();

    /// <summary>The set of an engine, made (with the default keys) on first use.</summary>
    public static KeyBindings For(Engine engine)
    {
        var b = engine.GetSystem<KeyBindings>();
        if (b != null) return b;
        b = engine.AddSystem(new KeyBindings());
        if (engine.GetSystem<ControlMap>() == null) engine.AddSystem(b.map);
        return b;
    }

    public static KeyBindings Current => For(Engine.Current);

    public KeyCode this[int action] => keys[action];

    /// <summary>Chooses a key for an action; an action that had that key takes this one's old key instead.</summary>
    public bool Rebind(int action, KeyCode key)
    {
        if (action < 0 || action >= keys.Length || Reserved(key)) return false;
        int other = Array.IndexOf(keys, key);
        if (other >= 0 && other != action) keys[other] = keys[action];
        keys[action] = key;
        Apply();
        return true;
    }

    public void Reset()
    {
        Defaults.CopyTo(keys, 0);
        Apply();
    }

    /// <summary>The keys as the profile keeps them.</summary>
    public string Save()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(Actions[i]).Append('=').Append(keys[i]);
        }
        return sb.ToString();
    }

    /// <summary>Reads kept keys over the defaults; unknown actions, unknown or reserved keys and a key used twice are left out.</summary>
    public void Load(string text)
    {
        Defaults.CopyTo(keys, 0);
        if (!string.IsNullOrEmpty(text))
        {
            var taken = new HashSet<KeyCode>();
            var chosen = new KeyCode[keys.Length];
            foreach (var pair in text.Split(';'))
            {
                int eq = pair.IndexOf('=');
                if (eq <= 0) continue;
                int action = Array.IndexOf(Actions, pair[..eq]);
                if (action < 0 || !Enum.TryParse(pair[(eq + 1)..], false, out KeyCode key) || !Enum.IsDefined(key) || Reserved(key)) continue;
                if (!taken.Add(key)) continue;
                chosen[action] = key;
            }
            // defaults fill the gaps, unless a chosen key already took them
            for (int i = 0; i < keys.Length; i++) if (chosen[i] != KeyCode.None) keys[i] = chosen[i];
            for (int i = 0; i < keys.Length; i++)
                if (chosen[i] == KeyCode.None && Array.IndexOf(chosen, keys[i]) >= 0) keys[i] = FreeKey();
        }
        Apply();
    }

    private KeyCode FreeKey()
    {
        foreach (var k in Enum.GetValues<KeyCode>())
            if (!Reserved(k) && Array.IndexOf(keys, k) < 0 && k >= KeyCode.A && k <= KeyCode.Z) return k;
        return KeyCode.None;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(jump), nameof(slot1), nameof(slot2))]
    private void Apply()
    {
        map.moveKeys =
        [
            new KeyQuad(keys[3], keys[2], keys[0], keys[1]),
            new KeyQuad(KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow),
        ];
        map.aimKeys = [new KeyQuad(keys[7], keys[6], keys[4], keys[5])];
        jump = new ControlButton([keys[8]], [PadButton.A]);
        slot1 = new ControlButton([keys[9], KeyCode.Alpha1, KeyCode.Keypad1], [PadButton.LeftBumper]);
        slot2 = new ControlButton([keys[10], KeyCode.Alpha2, KeyCode.Keypad2], [PadButton.RightBumper]);
    }

    /// <summary>A key as the controls page names it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.Space => "SPACE",
        KeyCode.UpArrow => "UP ARROW",
        KeyCode.DownArrow => "DOWN ARROW",
        KeyCode.LeftArrow => "LEFT ARROW",
        KeyCode.RightArrow => "RIGHT ARROW",
        KeyCode.Escape => "ESC",
        KeyCode.LeftShift => "LEFT SHIFT",
        KeyCode.RightShift => "RIGHT SHIFT",
        KeyCode.LeftControl => "LEFT CTRL",
        KeyCode.RightControl => "RIGHT CTRL",
        KeyCode.LeftAlt => "LEFT ALT",
        KeyCode.RightAlt => "RIGHT ALT",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "PAD " + ((int)(k - KeyCode.Keypad0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };
}
