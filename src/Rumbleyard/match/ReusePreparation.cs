using Rumbleyard.Content.Arenas;
using Rumbleyard.Content.Fighters;
using Rumbleyard.Content.Weapons;
using Rumbleyard.Platform;

namespace Rumbleyard.Match;

/// <summary>
/// While a match loads, builds the things its play makes again and again and puts them aside, as many of each
/// as a match of six fighters has out at once: every weapon a fighter can hold or a pick-up can show, the
/// fighters' effects and name labels, the lightning strikes, the pick-ups and their effects, parachutes, splashes and the
/// splinters of items being hit. Play then takes them up instead of building them in the middle of a fight.
/// Nothing prepared wakes, moves or draws a random number until play takes it.
/// </summary>
public static class ReusePreparation
{
    /// <summary>Fighters in a match at once.</summary>
    public const int Fighters = 6;

    /// <summary>Trees of each catalogue weapon: two fighters holding it and a pick-up showing it.</summary>
    public const int WeaponsOfAKind = 3;

    /// <summary>Pick-ups of one kind on the ground at once, and parachutes in the air.</summary>
    public const int PickupsOfAKind = 8, Parachutes = 3;

    /// <summary>Prepares one kind of thing a frame, so that loading the match never stalls on it.</summary>
    public static IEnumerator<object?> Preparing(Engine engine, GameData gd)
    {
        foreach (var item in gd.weapon)
        {
            if (WeaponObjects.HeldTemplate(item) is not { } held) continue;
            engine.Prepare(held, WeaponsOfAKind);
            if (item.GetComponent<WeaponMainInfo>()?.secondaryWeapon is { } left) engine.Prepare(left, WeaponsOfAKind);
            yield return null;
        }
        Prepare(engine, gd.hitPar, Fighters);
        Prepare(engine, gd.criticalPar, Fighters);
        Prepare(engine, gd.dizzyPar, Fighters);
        Prepare(engine, gd.dashPar, Fighters);
        Prepare(engine, FighterEffects.HitColor(), Fighters);
        Prepare(engine, Hud.OffscreenIndicator.DefaultLabel, Fighters);
        yield return null;
        Prepare(engine, gd.lightning, Fighters + 2);
        Prepare(engine, gd.healthItem, Fighters);
        foreach (var spawner in engine.FindObjectsOfType<ParachuteSpawner>())
        {
            Prepare(engine, spawner.parachuteTemplate, Parachutes);
            foreach (var t in spawner.paraItems) Prepare(engine, t, PickupsOfAKind);
            foreach (var t in spawner.bonusItems) Prepare(engine, t, PickupsOfAKind);
            yield return null;
        }
        foreach (var t in ArenaTemplates.TakenEffects) Prepare(engine, t, Parachutes);
        // the splinters of a crate or barrel being hit, one on each item dropped at once
        Prepare(engine, ArenaTemplates.HitFx, PickupsOfAKind);
        foreach (var water in engine.FindObjectsOfType<Underwater>()) Prepare(engine, water.splashTemplate, Fighters);
    }

    private static void Prepare(Engine engine, Template? template, int count)
    {
        if (template != null) engine.Prepare(template, count);
    }
}
