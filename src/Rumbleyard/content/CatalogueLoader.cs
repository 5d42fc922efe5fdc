/*
 * Turns a folder of six JSON files into a Catalogue, then fills a GameData profile from it. Load
 * reads each file through Read, runs the content checks only when the structure is complete, and
 * either returns the catalogue or throws one CatalogueException with the gathered problems. Apply
 * is the second step: it builds the item objects and index-matched arrays and repeats none of the
 * checks, so it needs a catalogue that Load has returned. The enum and vector parsers serve both
 * steps, so what a check accepts is what Apply converts. Shipped loads lazily, and Lazy caches a
 * factory's exception, so a failed load is rethrown, not retried.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Content;

/// <summary>Reads and checks the catalogue files, and turns them into the profile's catalogue and first-start values.</summary>
public static class CatalogueLoader
{
    /// <summary>
    /// The file names do double duty: they are joined to the folder to open the file, and they
    /// prefix the problem messages.
    /// </summary>
    public const string SkinsFile = "skins.json";
    /// <summary>
    /// CheckItem also compares its file argument with this constant to decide whether to judge the
    /// store tab.
    /// </summary>
    public const string WeaponsFile = "weapons.json";
    public const string TasksFile = "tasks.json";
    public const string NamesFile = "names.json";
    public const string ArenasFile = "arenas.json";
    public const string ProfileFile = "profile.json";

    /// <summary>The catalogue folder shipped next to the game.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "catalogue");

    /// <summary>
    /// Strict where a typing slip could hide: a property the classes don't have raises a
    /// JsonException instead of being ignored, and a number in quotes is refused. Comments and
    /// trailing commas are let through because the files are edited by hand. Names match in camel
    /// case, so "walkSpeed" fills WalkSpeed.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    // a file may leave any of its parts out: the checks below say which is missing
    private sealed class SkinsDoc { public List<SkinEntry>? Skins { get; set; } }
    private sealed class WeaponsDoc { public List<WeaponEntry>? Weapons { get; set; } }
    /// <summary>
    /// A file without "slots" leaves Slots at 0, which the minimum of 3 in Check then reports, so
    /// it needs no Missing call.
    /// </summary>
    private sealed class TasksDoc { public int Slots { get; set; } public List<GoalEntry>? Tasks { get; set; } public List<GoalEntry>? Achievements { get; set; } }
    private sealed class NamesDoc { public List<string>? Names { get; set; } }
    private sealed class ArenasDoc { public List<ArenaEntry>? Arenas { get; set; } }
    /// <summary>
    /// Load never reads Comment; the property exists so that a "comment" entry passes the ban on
    /// unmapped members. Values stay raw JsonElements because their type differs per key and is
    /// only settled in CheckProfile, from the kind of the matching scalar key.
    /// </summary>
    private sealed class ProfileDoc { public string? Comment { get; set; } public Dictionary<string, JsonElement>? Values { get; set; } public Dictionary<string, int[]>? Arrays { get; set; } }

    // read once per process and shared by every engine: nothing writes to a catalogue once it is loaded
    // (a profile takes copies of what it keeps)
    private static readonly Lazy<Catalogue> shipped = new(() => Load(DefaultFolder));

    /// <summary>The catalogue shipped with the game, read and checked once per process.</summary>
    public static Catalogue Shipped => shipped.Value;

    /// <summary>Reads every catalogue file and checks it whole; throws <see cref="CatalogueException"/> listing every fault found.</summary>
    public static Catalogue Load(string folder)
    {
        // The steps below add to this one list instead of throwing, so a broken file does not stop
        // the others from being read and reported.
        var problems = new List<string>();
        var c = new Catalogue();
        var skins = Read<SkinsDoc>(folder, SkinsFile, problems);
        var weapons = Read<WeaponsDoc>(folder, WeaponsFile, problems);
        var tasks = Read<TasksDoc>(folder, TasksFile, problems);
        var names = Read<NamesDoc>(folder, NamesFile, problems);
        var arenas = Read<ArenasDoc>(folder, ArenasFile, problems);
        var profile = Read<ProfileDoc>(folder, ProfileFile, problems);
        // A null document has already been reported by Read, so only a document that was read but
        // lacks its list gets the "missing" message.
        if (skins != null) c.skins = skins.Skins ?? Missing<SkinEntry>(SkinsFile, "skins", problems);
        if (weapons != null) c.weapons = weapons.Weapons ?? Missing<WeaponEntry>(WeaponsFile, "weapons", problems);
        if (tasks != null)
        {
            c.slots = tasks.Slots;
            c.tasks = tasks.Tasks ?? Missing<GoalEntry>(TasksFile, "tasks", problems);
            c.achievements = tasks.Achievements ?? Missing<GoalEntry>(TasksFile, "achievements", problems);
        }
        if (names != null) c.names = names.Names ?? Missing<string>(NamesFile, "names", problems);
        if (arenas != null) c.arenas = arenas.Arenas ?? Missing<ArenaEntry>(ArenasFile, "arenas", problems);
        if (profile != null)
        {
            c.values = profile.Values ?? new();
            // A missing "arrays" object is not reported here: the empty dictionary makes
            // CheckProfile name each required array as missing.
            c.arrays = profile.Arrays ?? new();
            if (profile.Values == null) problems.Add($"{ProfileFile}: the \"values\" object is missing");
        }
        // Check walks the lists as if all six files had been read, so it runs only when nothing
        // has failed so far. As a result, content faults in a good file stay unlisted until the
        // structural faults elsewhere are gone.
        if (problems.Count == 0) Check(c, problems);
        if (problems.Count > 0) throw new CatalogueException(problems);
        return c;
    }

    /// <summary>
    /// Records the fault and hands back an empty list, so the catalogue field is never set to null.
    /// </summary>
    private static List<T> Missing<T>(string file, string what, List<string> problems)
    {
        problems.Add($"{file}: the \"{what}\" list is missing");
        return new List<T>();
    }

    /// <summary>
    /// Returns null exactly when it has added a problem, so the caller needs no message of its own.
    /// Missing files and folders arrive as IOException; exceptions of other types pass through to
    /// the caller of Load.
    /// </summary>
    private static T? Read<T>(string folder, string file, List<string> problems) where T : class
    {
        string path = Path.Combine(folder, file);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{file}: cannot be read ({e.Message})");
            return null;
        }
        try
        {
            var doc = JsonSerializer.Deserialize<T>(text, Json);
            // Deserialize gives null for a file holding just the JSON literal null. A file with no
            // text at all raises a JsonException and takes the catch below.
            if (doc == null) problems.Add($"{file}: the file is empty");
            return doc;
        }
        catch (JsonException e)
        {
            string where = e.Path != null ? $" at {e.Path}" : "";
            string line = e.LineNumber != null ? $" (line {e.LineNumber + 1})" : "";
            problems.Add($"{file}{where}{line}: {FirstSentence(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// The serializer appends its own path and position to the message, which Read has already put
    /// in front. "Bad value. Path: $.skins[2]" becomes "Bad value"; a message without that tail is
    /// returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // ------------------------------------------------------------------ checks

    // the checks run once a process and are long: compiled quickly rather than well, they cost start-up less
    private const MethodImplOptions Once = MethodImplOptions.NoOptimization;

    /// <summary>
    /// Checks each list entry by entry, then its totals, and ends with the profile, which refers to
    /// the other lists by index. Range tests on floats are often written negated, as in !(x &gt;
    /// 0), because every comparison with NaN is false and the plain form x &lt;= 0 would let NaN
    /// pass.
    /// </summary>
    [MethodImpl(Once)]
    private static void Check(Catalogue c, List<string> problems)
    {
        // The shared message form for skins and weapons, also handed to CheckItem. Entries are
        // counted from 0, matching the indices used in profile.json.
        void P(string file, int i, string? name, string problem) => problems.Add($"{file}: entry {i} \"{name}\": {problem}");

        // outfit parts
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // -1 means no such part has been seen yet; the first index found is kept for the "None"
        // checks after the loop.
        int firstHat = -1, firstFace = -1, bases = 0, hats = 0, faces = 0;
        for (int i = 0; i < c.skins.Count; i++)
        {
            var s = c.skins[i];
            // A null in the JSON list is reported and skipped, as the lines below read its
            // members. It is not counted towards the bases, hats or faces.
            if (s == null) { problems.Add($"{SkinsFile}: entry {i} is empty"); continue; }
            CheckItem(SkinsFile, i, s, P);
            // "None" is exempt from the duplicate test because it has to occur twice, as the first
            // hat and as the first face. The comparison is ordinal, so names differing in case
            // count as different.
            if (s.Name != "None" && !seen.Add(s.Name)) P(SkinsFile, i, s.Name, "the name is used by another outfit part");
            switch (s.Tab)
            {
                case 1:
                    // A base supplies the absolute figures, so they must be positive, while a hat
                    // or face only adds a bonus and may give 0.
                    bases++;
                    if (!(s.Immunity > 0)) P(SkinsFile, i, s.Name, $"a base needs an immunity above 0 (is {F(s.Immunity)})");
                    if (s.Health < 1) P(SkinsFile, i, s.Name, $"a base needs a health of at least 1 (is {s.Health})");
                    if (!(s.WalkSpeed > 0)) P(SkinsFile, i, s.Name, $"a base needs a walking speed above 0 (is {F(s.WalkSpeed)})");
                    if (!(s.VoicePitch > 0) || s.VoicePitch > 3) P(SkinsFile, i, s.Name, $"voice pitch must lie above 0 and at most 3 (is {F(s.VoicePitch)})");
                    if (s.Name == "None") P(SkinsFile, i, s.Name, "a base cannot be \"None\"");
                    break;
                case 2: hats++; if (firstHat < 0) firstHat = i; break;
                case 3: faces++; if (firstFace < 0) firstFace = i; break;
                default: P(SkinsFile, i, s.Name, $"tab must be 1 (base), 2 (hat) or 3 (face), not {s.Tab}"); break;
            }
            if (!(s.Scale >= 0.85f && s.Scale <= 1.3f)) P(SkinsFile, i, s.Name, $"scale must lie between 0.85 and 1.3 (is {F(s.Scale)})");
            // Infinity passes the "above 0" tests of a base, so it is caught here, for hats and
            // faces too.
            if (!float.IsFinite(s.Immunity) || !float.IsFinite(s.WalkSpeed)) P(SkinsFile, i, s.Name, "immunity and walking speed must be numbers");
            if (s.Tab is 2 or 3 && (s.Health < 0 || s.Immunity < 0 || s.WalkSpeed < 0)) P(SkinsFile, i, s.Name, "hat and face bonuses cannot be negative");
            if (s.Name == "None" && (s.Health != 0 || s.Immunity != 0 || s.WalkSpeed != 0)) P(SkinsFile, i, s.Name, "\"None\" gives no bonus");
            if (s.Name == "None" && s.Owned != 1) P(SkinsFile, i, s.Name, "\"None\" must be owned from the start");
        }
        if (bases < 10) problems.Add($"{SkinsFile}: needs at least 10 bases (has {bases})");
        if (hats < 8) problems.Add($"{SkinsFile}: needs at least 8 hats (has {hats})");
        if (faces < 8) problems.Add($"{SkinsFile}: needs at least 8 faces (has {faces})");
        // The index can be used directly: it was set only for an entry that passed the null check.
        // With no hats at all it is still -1, and the count above has reported that.
        if (firstHat >= 0 && c.skins[firstHat].Name != "None") P(SkinsFile, firstHat, c.skins[firstHat].Name, "the first hat must be \"None\"");
        if (firstFace >= 0 && c.skins[firstFace].Name != "None") P(SkinsFile, firstFace, c.skins[firstFace].Name, "the first face must be \"None\"");

        // weapons
        seen.Clear();
        // Collected over the loop for the whole-list rules below it: the minimum per slot, the
        // single "None", and the projectile kinds that ranged weapons fire.
        int melee = 0, ranged = 0, noneCount = 0;
        var kinds = new HashSet<ProjectileKind>();
        for (int i = 0; i < c.weapons.Count; i++)
        {
            var w = c.weapons[i];
            if (w == null) { problems.Add($"{WeaponsFile}: entry {i} is empty"); continue; }
            CheckItem(WeaponsFile, i, w, P);
            // Unlike outfit parts, weapons make no exception for "None", so a second one is
            // reported here and again by the count after the loop.
            if (!seen.Add(w.Name)) P(WeaponsFile, i, w.Name, "the name is used by another weapon");
            if (w.Name == "None") noneCount++;
            if (w.Damage < 1) P(WeaponsFile, i, w.Name, $"damage must be at least 1 (is {w.Damage})");
            if (w.CriticalChance < 1) P(WeaponsFile, i, w.Name, $"critical chance (one hit in n) must be at least 1 (is {w.CriticalChance})");
            if (w.Slot == 1)
            {
                melee++;
                // The finite test is needed beside the first one because positive infinity is
                // above 0.
                if (!(w.MeleeSpeed > 0) || !float.IsFinite(w.MeleeSpeed)) P(WeaponsFile, i, w.Name, $"a melee weapon needs a melee speed above 0 (is {F(w.MeleeSpeed)})");
                if (w.Launcher != null) P(WeaponsFile, i, w.Name, "a melee weapon has no launcher");
            }
            else if (w.Slot == 2)
            {
                ranged++;
                if (w.Ammo < 1) P(WeaponsFile, i, w.Name, $"a ranged weapon needs ammunition of at least 1 (is {w.Ammo})");
                if (w.Name == "None") P(WeaponsFile, i, w.Name, "\"None\" stands for bare fists and belongs to slot 1");
                var l = w.Launcher;
                if (l == null) P(WeaponsFile, i, w.Name, "a ranged weapon needs a launcher");
                else
                {
                    // Only a kind that parses is added to the set, so a misspelled kind can cause
                    // two messages: this one, and the one saying that no weapon fires the intended
                    // kind.
                    if (!TryKind(l.Kind, out var kind)) P(WeaponsFile, i, w.Name, $"unknown projectile kind \"{l.Kind}\" (known: {KindList()})");
                    else kinds.Add(kind);
                    if (l.PoolSize < 1 || l.PoolSize > 64) P(WeaponsFile, i, w.Name, $"pool size must be 1 to 64 (is {l.PoolSize})");
                    // Equal bounds are allowed and give a fixed interval: 0.5..0.5 passes,
                    // 0.5..0.4 does not. Checking that the maximum is finite covers the minimum
                    // too, as it cannot be larger.
                    if (!(l.MinSpeed > 0) || !(l.MaxSpeed >= l.MinSpeed) || !float.IsFinite(l.MaxSpeed)) P(WeaponsFile, i, w.Name, $"shot interval needs 0 < minSpeed <= maxSpeed (is {F(l.MinSpeed)}..{F(l.MaxSpeed)})");
                    if (!(l.DestroyTimer > 0) || !float.IsFinite(l.DestroyTimer)) P(WeaponsFile, i, w.Name, $"destroy timer must be above 0 (is {F(l.DestroyTimer)})");
                    if (!(l.Strength >= 0) || !float.IsFinite(l.Strength)) P(WeaponsFile, i, w.Name, $"strength cannot be negative (is {F(l.Strength)})");
                    if (!(l.Noise >= 0 && l.Noise <= 45)) P(WeaponsFile, i, w.Name, $"noise must be 0 to 45 degrees (is {F(l.Noise)})");
                }
            }
            else P(WeaponsFile, i, w.Name, $"slot must be 1 (melee) or 2 (ranged), not {w.Slot}");
        }
        // The count and null tests come first because this runs even when the list is empty or
        // entry 0 was reported as empty.
        if (c.weapons.Count > 0 && c.weapons[0] != null && c.weapons[0].Slot != 1) P(WeaponsFile, 0, c.weapons[0].Name, "the first weapon is the starting weapon and must be a melee weapon");
        if (c.weapons.Count > 0 && c.weapons[0] != null && c.weapons[0].Owned != 1) P(WeaponsFile, 0, c.weapons[0].Name, "the starting weapon must be owned from the start");
        // every store tab shows a full page: at least 8 weapons in each tab of each slot
        for (int slot = 1; slot <= 2; slot++)
            for (int tab = 1; tab <= 3; tab++)
            {
                // Two slots with three tabs of at least 8 each mean a valid file holds at least 48
                // weapons, 24 per slot. The null test is needed because empty entries were
                // reported but remain in the list.
                int inTab = c.weapons.FindAll(w => w != null && w.Slot == slot && w.Tab == tab).Count;
                if (inTab < 8) problems.Add($"{WeaponsFile}: store tab {tab} of slot {slot} needs at least 8 weapons (has {inTab})");
            }
        if (melee < 8) problems.Add($"{WeaponsFile}: needs at least 8 melee weapons (has {melee})");
        if (ranged < 8) problems.Add($"{WeaponsFile}: needs at least 8 ranged weapons (has {ranged})");
        if (noneCount != 1) problems.Add($"{WeaponsFile}: needs exactly one weapon named \"None\" for bare fists (has {noneCount})");
        // Goes through the enum itself, so adding a ProjectileKind makes the catalogue fail to
        // load until some ranged weapon uses it.
        foreach (ProjectileKind k in Enum.GetValues<ProjectileKind>())
            if (!kinds.Contains(k)) problems.Add($"{WeaponsFile}: no ranged weapon fires the projectile kind \"{KindName(k)}\"");

        // goals
        if (c.slots < 3) problems.Add($"{TasksFile}: needs at least 3 task slots (has {c.slots})");
        if (c.tasks.Count < 20) problems.Add($"{TasksFile}: needs at least 20 daily tasks (has {c.tasks.Count})");
        // Each slot starts with its own task, since CheckProfile wants distinct indices in
        // "taskEnable"; with more slots than tasks no valid list could exist.
        if (c.slots > c.tasks.Count) problems.Add($"{TasksFile}: {c.slots} slots need at least as many tasks (has {c.tasks.Count})");
        if (c.achievements.Count < 20) problems.Add($"{TasksFile}: needs at least 20 achievements (has {c.achievements.Count})");
        CheckGoals("tasks", c.tasks, false, problems);
        CheckGoals("achievements", c.achievements, true, problems);

        // names
        var nameSet = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < c.names.Count; i++)
        {
            string n = c.names[i];
            // The null test comes first, so Length is read only on a real string. A name that
            // fails here is not added to the set and so cannot cause a duplicate message later.
            if (string.IsNullOrWhiteSpace(n) || n.Length > 16) problems.Add($"{NamesFile}: entry {i} \"{n}\": a bot name needs 1 to 16 characters");
            else if (!nameSet.Add(n)) problems.Add($"{NamesFile}: entry {i} \"{n}\": the name appears twice");
        }
        if (c.names.Count < 60) problems.Add($"{NamesFile}: needs at least 60 bot names (has {c.names.Count})");

        // arenas
        for (int i = 0; i < c.arenas.Count; i++)
        {
            var a = c.arenas[i];
            if (a == null) { problems.Add($"{ArenasFile}: entry {i} is empty"); continue; }
            if (string.IsNullOrWhiteSpace(a.Name)) problems.Add($"{ArenasFile}: entry {i}: the arena needs a name");
            if (!Color.TryParseHex(a.Sky, out _)) problems.Add($"{ArenasFile}: entry {i} \"{a.Name}\": sky \"{a.Sky}\" is not a colour like #RRGGBB");
            if (a.Picture == null) problems.Add($"{ArenasFile}: entry {i} \"{a.Name}\": the picture is missing");
            else
                foreach (var (what, col) in new[] { ("ground", a.Picture.Ground), ("water", a.Picture.Water), ("accent", a.Picture.Accent) })
                    if (!Color.TryParseHex(col, out _)) problems.Add($"{ArenasFile}: entry {i} \"{a.Name}\": picture {what} \"{col}\" is not a colour like #RRGGBB");
        }
        if (c.arenas.Count < 3) problems.Add($"{ArenasFile}: needs at least 3 arenas (has {c.arenas.Count})");

        // Must stay last: CheckProfile looks at the shared problem list to decide whether the
        // other lists are sound enough to be indexed.
        CheckProfile(c, problems);
    }

    /// <summary>
    /// The rules that outfit parts and weapons share: name, rarity, prices, flags and look.
    /// Problems go through the caller's P, so they carry the same prefix as the caller's own.
    /// </summary>
    [MethodImpl(Once)]
    private static void CheckItem(string file, int i, ItemEntry e, Action<string, int, string?, string> P)
    {
        if (string.IsNullOrWhiteSpace(e.Name)) P(file, i, e.Name ?? "", "the item needs a name");
        // Tested for weapons alone, because the switch in Check already reports a wrong tab of an
        // outfit part and the fault would be listed twice.
        if (e.Tab < 1 || e.Tab > 3) { if (file == WeaponsFile) P(file, i, e.Name, $"store tab must be 1, 2 or 3 (is {e.Tab})"); }
        if (e.Rarity < 0 || e.Rarity > 2) P(file, i, e.Name, $"rarity must be 0, 1 or 2 (is {e.Rarity})");
        if (e.Gems < 0 || e.Gold < 0) P(file, i, e.Name, $"prices cannot be negative (gems {e.Gems}, gold {e.Gold})");
        if (e.Owned is not (0 or 1)) P(file, i, e.Name, $"owned must be 0 or 1 (is {e.Owned})");
        if (e.Hidden is not (0 or 1)) P(file, i, e.Name, $"hidden must be 0 or 1 (is {e.Hidden})");
        if (e.AdUnlock < 0 || e.AdUnlock > 5) P(file, i, e.Name, $"ad counter must be 0 to 5 (is {e.AdUnlock})");
        // Everything below reads the look, so the method ends here. Apply relies on this check
        // when it uses Look without a null test.
        if (e.Look == null) { P(file, i, e.Name, "the look is missing"); return; }
        foreach (var (what, col) in new[] { ("primary", e.Look.Primary), ("secondary", e.Look.Secondary), ("accent", e.Look.Accent) })
            if (!Color.TryParseHex(col, out _)) P(file, i, e.Name, $"look {what} \"{col}\" is not a colour like #RRGGBB");
        // The parts list may be left out; the loop condition then ends at once and Parts builds an
        // empty list.
        var parts = e.Look.Parts;
        for (int p = 0; parts != null && p < parts.Count; p++)
        {
            var part = parts[p];
            if (part == null) { P(file, i, e.Name, $"look part {p} is empty"); continue; }
            // Enum.TryParse also accepts digits and turns "2" into a value, so text that parses as
            // a whole number is refused and shapes must be given by name.
            if (!Enum.TryParse<LookShape>(part.Shape, true, out _) || int.TryParse(part.Shape, out _)) P(file, i, e.Name, $"look part {p}: unknown shape \"{part.Shape}\"");
            if (!Color.TryParseHex(part.Color, out _)) P(file, i, e.Name, $"look part {p}: \"{part.Color}\" is not a colour like #RRGGBB");
            // Vec3 fills size only on success, and the || stops before the comparisons when it
            // fails. Zero is refused as well: 1, 0, 1 is reported.
            if (!Vec3(part.Size, out var size) || size.X <= 0 || size.Y <= 0 || size.Z <= 0) P(file, i, e.Name, $"look part {p}: size needs three numbers above 0");
            if (!Vec3(part.Offset, out _)) P(file, i, e.Name, $"look part {p}: offset needs three numbers");
            if (!Vec3(part.Rotation, out _)) P(file, i, e.Name, $"look part {p}: rotation needs three numbers");
        }
    }

    /// <summary>
    /// Checks one goal list. The position of an achievement matters: the indices in
    /// Catalogue.MirroredAchievements must carry the event "mirror" and no other entry may, so
    /// inserting or moving achievements can break entries that were not touched.
    /// </summary>
    [MethodImpl(Once)]
    private static void CheckGoals(string list, List<GoalEntry> goals, bool achievements, List<string> problems)
    {
        var mirrored = new HashSet<int>(Catalogue.MirroredAchievements);
        for (int i = 0; i < goals.Count; i++)
        {
            var g = goals[i];
            // Built before the null check, hence the ?. on g; the message for an empty entry does
            // not use it.
            string where = $"{TasksFile}: {list} entry {i} \"{g?.Name}\"";
            if (g == null) { problems.Add($"{TasksFile}: {list} entry {i} is empty"); continue; }
            // A null name is caught by the first test, so ToUpperInvariant never sees it.
            // Characters without case do not matter: "WIN 3 GAMES" passes.
            if (string.IsNullOrWhiteSpace(g.Name) || g.Name != g.Name.ToUpperInvariant()) problems.Add($"{where}: the name must be upper case");
            if (g.Target < 1) problems.Add($"{where}: the target must be at least 1 (is {g.Target})");
            if (g.Gems < 0 || g.Gold < 0) problems.Add($"{where}: rewards cannot be negative");
            bool mirror = achievements && mirrored.Contains(i);
            if (mirror)
            {
                // The comparison is exact, so "Mirror" is refused here, although TryEvent ignores
                // case for the other events.
                if (g.Event != "mirror") problems.Add($"{where}: this achievement follows a lifetime counter; its event must be \"mirror\"");
            }
            else if (g.Event == "mirror") problems.Add($"{where}: only achievements {string.Join(", ", Catalogue.MirroredAchievements)} follow lifetime counters");
            else if (!TryEvent(g.Event, out _)) problems.Add($"{where}: unknown event \"{g.Event}\" (known: {EventList()})");
        }
    }

    /// <summary>
    /// Works in two stages: first the presence and type of each value and array, then, if no
    /// problem exists anywhere in the catalogue, the meaning of the values against the other lists.
    /// </summary>
    [MethodImpl(Once)]
    private static void CheckProfile(Catalogue c, List<string> problems)
    {
        // GameData.scalarKeys decides which values must exist and of what kind, so a new scalar
        // key there needs an entry in profile.json before the catalogue loads again.
        var known = new Dictionary<string, GameData.ScalarKey>(StringComparer.Ordinal);
        foreach (var k in GameData.scalarKeys) known[k.key] = k;
        foreach (var (key, v) in c.values)
        {
            if (!known.TryGetValue(key, out var k)) { problems.Add($"{ProfileFile}: values entry \"{key}\": no saved field has this name"); continue; }
            // The ValueKind test must come first, because the TryGet methods throw on an element
            // that is not a number. For kind 'i' a value such as 1.5 fails; a JSON null fails for
            // every kind.
            bool ok = k.kind switch
            {
                'i' => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
                'f' => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f),
                _ => v.ValueKind == JsonValueKind.String,
            };
            if (!ok) problems.Add($"{ProfileFile}: values entry \"{key}\": needs {(k.kind == 'i' ? "a whole number" : k.kind == 'f' ? "a number" : "a text")}");
        }
        foreach (var k in GameData.scalarKeys)
            if (!c.values.ContainsKey(k.key)) problems.Add($"{ProfileFile}: values entry \"{k.key}\" is missing (every saved field needs a first-start value)");

        // Apply clones exactly these eight arrays by name, so an array added to one place has to
        // be added to the other.
        string[] allowedArrays = ["teamBase", "teamWeapon1", "teamWeapon2", "modeUnlock", "taskEnable", "dealIndex", "dealType", "dealComplete"];
        foreach (var (key, arr) in c.arrays)
        {
            if (Array.IndexOf(allowedArrays, key) < 0) problems.Add($"{ProfileFile}: arrays entry \"{key}\": not an array set here (item and goal arrays come from their own files)");
            else if (arr == null) problems.Add($"{ProfileFile}: arrays entry \"{key}\": needs a list of whole numbers");
        }
        foreach (var key in allowedArrays)
            if (!c.arrays.ContainsKey(key)) problems.Add($"{ProfileFile}: arrays entry \"{key}\" is missing");
        // The list also holds the problems from skins, weapons, goals, names and arenas. Going on
        // would index lists with null entries or read missing keys, so the checks below wait until
        // those are gone.
        if (problems.Count > 0) return;

        // Cannot fail on a key of kind 'i' in scalarKeys, since its presence and type were proved
        // above. Use it only after the early return.
        int Int(string key) => c.values[key].GetInt32();
        // The range is tested before the index is used. The value is a position in the whole skins
        // list, not within its tab: with 12 bases listed first, the first hat is 12, not 0.
        void Pick(string key, int tab)
        {
            int i = Int(key);
            if (i < 0 || i >= c.skins.Count || c.skins[i].Tab != tab || c.skins[i].Owned != 1)
                problems.Add($"{ProfileFile}: values entry \"{key}\": {i} is not an owned outfit part of tab {tab}");
        }
        // The same rule for weapons, with the slot in place of the tab; again the index runs over
        // the whole weapons list.
        void PickW(string key, int slot)
        {
            int i = Int(key);
            if (i < 0 || i >= c.weapons.Count || c.weapons[i].Slot != slot || c.weapons[i].Owned != 1)
                problems.Add($"{ProfileFile}: values entry \"{key}\": {i} is not an owned weapon of slot {slot}");
        }
        Pick("selectedBase", 1); Pick("selectedHat", 2); Pick("selectedFace", 3);
        PickW("selectedWeapon1", 1); PickW("selectedWeapon2", 2);
        if (Int("gemCount") < 0 || Int("goldCount") < 0) problems.Add($"{ProfileFile}: values: gems and gold cannot start negative");
        int arenas = c.arenas.Count;
        foreach (var key in new[] { "currentStage", "nextStage" })
            if (Int(key) < 0 || Int(key) >= arenas) problems.Add($"{ProfileFile}: values entry \"{key}\": {Int(key)} is not an arena (0 to {arenas - 1})");
        foreach (var key in new[] { "stageType1", "stageType2", "stageType3" })
            if (Int(key) is < 0 or > 9) problems.Add($"{ProfileFile}: values entry \"{key}\": arena variants run 0 to 9");
        if (Int("selectedSubLevel") is < 1 or > 15) problems.Add($"{ProfileFile}: values entry \"selectedSubLevel\": sub-levels run 1 to 15");
        if (c.arrays["modeUnlock"].Length < 2) problems.Add($"{ProfileFile}: arrays entry \"modeUnlock\": needs two entries (modes 1 and 2)");
        // These are indices into the tasks list, one per slot. With 3 slots, 0, 4, 4 has the right
        // length, but the second 4 is reported because Add refuses it.
        var slots = c.arrays["taskEnable"];
        if (slots.Length != c.slots) problems.Add($"{ProfileFile}: arrays entry \"taskEnable\": needs one entry per task slot ({c.slots})");
        var distinct = new HashSet<int>();
        foreach (int t in slots)
            if (t < 0 || t >= c.tasks.Count || !distinct.Add(t)) problems.Add($"{ProfileFile}: arrays entry \"taskEnable\": {t} is not a distinct task index");
        // The three deal arrays describe one deal per index, so their lengths must agree.
        // "dealIndex" sets the length the other two are measured against.
        int deals = c.arrays["dealIndex"].Length;
        if (deals < 1 || c.arrays["dealType"].Length != deals || c.arrays["dealComplete"].Length != deals)
            problems.Add($"{ProfileFile}: arrays \"dealIndex\", \"dealType\" and \"dealComplete\" need the same length of at least 1");
        // "teamBase" is the measure for the other two; its own turn compares it with itself and
        // passes.
        foreach (var key in new[] { "teamBase", "teamWeapon1", "teamWeapon2" })
            if (c.arrays[key].Length != c.arrays["teamBase"].Length) problems.Add($"{ProfileFile}: arrays entry \"{key}\": team arrays need the same length");
    }

    // ------------------------------------------------------------------ names

    internal static bool TryKind(string text, out ProjectileKind kind)
    {
        kind = default;
        return !string.IsNullOrEmpty(text) && !int.TryParse(text, out _) && Enum.TryParse(text, true, out kind);
    }

    internal static string KindName(ProjectileKind k) => k.ToString().ToLowerInvariant();
    private static string KindList() => string.Join(", ", Array.ConvertAll(Enum.GetValues<ProjectileKind>(), KindName));

    /// <summary>
    /// Follows the rules of TryKind and also refuses ProgressEvent.None, so a goal cannot be
    /// written with an event that means nothing; EventList leaves it out for the same reason.
    /// </summary>
    internal static bool TryEvent(string text, out ProgressEvent e)
    {
        e = default;
        return !string.IsNullOrEmpty(text) && !int.TryParse(text, out _) && Enum.TryParse(text, true, out e) && e != ProgressEvent.None;
    }

    private static string EventList()
    {
        var l = new List<string>();
        // Shown in camel case, the style of the JSON files; TryEvent ignores case, so the listed
        // form can be pasted in as it stands.
        foreach (var e in Enum.GetValues<ProgressEvent>()) if (e != ProgressEvent.None) l.Add(JsonNamingPolicy.CamelCase.ConvertName(e.ToString()));
        return string.Join(", ", l);
    }

    /// <summary>
    /// Succeeds only for exactly three finite numbers; null or any other length gives false, with v
    /// left at zero.
    /// </summary>
    private static bool Vec3(float[] a, out Vector3 v)
    {
        v = default;
        if (a == null || a.Length != 3 || !float.IsFinite(a[0]) || !float.IsFinite(a[1]) || !float.IsFinite(a[2])) return false;
        v = new Vector3(a[0], a[1], a[2]);
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in messages, so 0.85 reads as it does in the
    /// file and not as 0,85 on some systems.
    /// </summary>
    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ applying

    /// <summary>
    /// Fills a profile's catalogue and first-start values from a checked catalogue. The item objects are
    /// built under an inactive holder on the profile object, so they exist as data and never run.
    /// </summary>
    [MethodImpl(Once)]
    public static void Apply(Catalogue c, GameData g)
    {
        // The holder is switched off before the first item is placed under it; items created under
        // an active holder would not be kept from running.
        var holder = new GameObject("Catalogue", g.transform);
        holder.SetActive(false);

        int ns = c.skins.Count;
        // Entry i of the catalogue becomes index i in each skin array. The selected parts in
        // profile.json are such indices, so reordering skins.json changes what they point to.
        g.skin = new GameObject[ns];
        // The sprites here and skinLvl below are only sized: the loop does not fill them, so their
        // elements keep the default value.
        g.skinSprites = new Sprite[ns];
        g.skinTab = new int[ns]; g.skinPriority = new int[ns];
        g.skinGemCost1 = new int[ns]; g.skinGemCost2 = new int[ns];
        g.skinText = new string[ns]; g.skinText2 = new string[ns];
        g.skinUnlock = new int[ns]; g.skinAdUnlock = new int[ns]; g.skinLvl = new int[ns]; g.skinHidden = new int[ns];
        for (int i = 0; i < ns; i++)
        {
            var s = c.skins[i];
            var go = new GameObject(s.Name, holder.transform);
            var info = go.AddComponent<SkinMainInfo>();
            info.health = s.Health; info.immunity = s.Immunity; info.walkSpeed = s.WalkSpeed;
            info.voicePitch = s.VoicePitch; info.scale = s.Scale;
            var look = go.AddComponent<SkinLook>();
            var sl = s.Look!; // Load refuses an item without its look
            look.primary = Color.Hex(sl.Primary); look.secondary = Color.Hex(sl.Secondary); look.accent = Color.Hex(sl.Accent);
            look.headSize = sl.HeadSize; look.bodyWidth = sl.BodyWidth; look.bodyHeight = sl.BodyHeight; look.limbThickness = sl.LimbThickness;
            look.parts = Parts(sl);
            g.skin[i] = go;
            g.skinTab[i] = s.Tab; g.skinPriority[i] = s.Rarity;
            g.skinGemCost1[i] = s.Gems; g.skinGemCost2[i] = s.Gold;
            g.skinText[i] = ""; g.skinText2[i] = "";
            g.skinUnlock[i] = s.Owned; g.skinAdUnlock[i] = s.AdUnlock; g.skinHidden[i] = s.Hidden;
        }

        int nw = c.weapons.Count;
        // Same layout as the skins: one index per catalogue entry across all weapon arrays, with
        // sprites and levels left at their defaults.
        g.weapon = new GameObject[nw];
        g.weaponSprites = new Sprite[nw];
        g.weaponType = new int[nw]; g.weaponTab = new int[nw]; g.weaponPriority = new int[nw];
        g.weaponGemCost1 = new int[nw]; g.weaponGemCost2 = new int[nw];
        g.weaponText = new string[nw]; g.weaponText2 = new string[nw];
        g.weaponUnlock = new int[nw]; g.weaponAdUnlock = new int[nw]; g.weaponLvl = new int[nw]; g.weaponHidden = new int[nw];
        for (int i = 0; i < nw; i++)
        {
            var w = c.weapons[i];
            var go = new GameObject(w.Name, holder.transform) { tag = "Weapon" };
            var info = go.AddComponent<WeaponMainInfo>();
            info.damage = w.Damage; info.criticalChance = w.CriticalChance; info.isSingleHanded = w.SingleHanded;
            info.meleeSpeed = w.MeleeSpeed; info.ammoCount = w.Ammo;
            // Runs while go carries only its WeaponMainInfo; the launcher and the look are added
            // afterwards.
            if (w.Paired) info.secondaryWeapon = WeaponObjects.Secondary(go);
            // Check allows a launcher only in slot 2 and demands one there, so SpawnBullet ends up
            // on exactly the ranged weapons.
            if (w.Launcher != null)
            {
                var l = w.Launcher;
                var sb = go.AddComponent<SpawnBullet>();
                // The result is not tested because Check refused unknown kinds; the parsed value
                // is written straight into the component's field.
                TryKind(l.Kind, out sb.projectileKind);
                sb.poolSize = l.PoolSize; sb.MinSpeed = l.MinSpeed; sb.MaxSpeed = l.MaxSpeed;
                sb.strength = l.Strength; sb.noise = l.Noise; sb.destroyTimer = l.DestroyTimer;
                sb.requireFocus = l.RequireFocus; sb.isBlinker = l.Blinker; sb.audioResetter = l.AudioResetter;
                sb.audioStopper = l.AudioStopper; sb.strengthControl = l.StrengthControl;
            }
            var look = go.AddComponent<WeaponLook>();
            var wl = w.Look!; // Load refuses an item without its look
            look.primary = Color.Hex(wl.Primary); look.accent = Color.Hex(wl.Accent); look.length = wl.Length;
            look.parts = Parts(wl);
            g.weapon[i] = go;
            g.weaponType[i] = w.Slot; g.weaponTab[i] = w.Tab; g.weaponPriority[i] = w.Rarity;
            g.weaponGemCost1[i] = w.Gems; g.weaponGemCost2[i] = w.Gold;
            g.weaponText[i] = ""; g.weaponText2[i] = "";
            g.weaponUnlock[i] = w.Owned; g.weaponAdUnlock[i] = w.AdUnlock; g.weaponHidden[i] = w.Hidden;
        }

        // The out arguments are the profile's own fields, so both goal lists pass through the same
        // code and their arrays are replaced as a set.
        Goals(c.tasks, out g.taskName, out g.taskLength, out g.taskReward1, out g.taskReward2,
            out g.taskSprite, out g.taskEvent, out g.taskComplete, out g.taskClaimed);
        Goals(c.achievements, out g.achvName, out g.achvLength, out g.achvReward1, out g.achvReward2,
            out g.achvSprite, out g.achvEvent, out g.achvComplete, out g.achvClaimed);

        // A fresh list, so that changes to the profile's names do not reach the catalogue, which
        // other profiles may share.
        g.names = new List<string>(c.names);
        g.stageSprites = new object[c.arenas.Count];
        g.stageSkies = new Color[c.arenas.Count];
        for (int i = 0; i < c.arenas.Count; i++)
        {
            var a = c.arenas[i];
            var picture = a.Picture!; // Load refuses an arena without its picture
            // Converted once and reused for the picture below, so the arena's sky and its picture
            // agree.
            g.stageSkies[i] = Color.Hex(a.Sky);
            g.stageSprites[i] = new ArenaPicture
            {
                name = a.Name,
                sky = g.stageSkies[i],
                ground = Color.Hex(picture.Ground),
                water = Color.Hex(picture.Water),
                accent = Color.Hex(picture.Accent),
            };
        }

        // Uses the same key table as CheckProfile, so the getter chosen by kind matches the type
        // proved there. A key without a value is skipped and its field keeps what it had.
        foreach (var k in GameData.scalarKeys)
        {
            if (!c.values.TryGetValue(k.key, out var v)) continue;
            switch (k.kind)
            {
                case 'i': k.setInt(g, v.GetInt32()); break;
                case 'f': k.setFloat(g, v.GetSingle()); break;
                default: k.setString(g, v.GetString() ?? ""); break;
            }
        }
        // Clone gives each profile its own arrays. Assigning them directly would let one profile
        // write into the shared catalogue and so into the start values of the next.
        g.teamBase = (int[])c.arrays["teamBase"].Clone();
        g.teamWeapon1 = (int[])c.arrays["teamWeapon1"].Clone();
        g.teamWeapon2 = (int[])c.arrays["teamWeapon2"].Clone();
        g.modeUnlock = (int[])c.arrays["modeUnlock"].Clone();
        g.taskEnable = (int[])c.arrays["taskEnable"].Clone();
        g.dealIndex = (int[])c.arrays["dealIndex"].Clone();
        g.dealType = (int[])c.arrays["dealType"].Clone();
        g.dealComplete = (int[])c.arrays["dealComplete"].Clone();
    }

    /// <summary>The per-entry arrays of a task or achievement list: texts, targets, rewards, events, and zeroed progress.</summary>
    private static void Goals(List<GoalEntry> goals, out string[] name, out int[] length, out int[] gems, out int[] gold,
        out Sprite[] sprite, out ProgressEvent[] events, out int[] complete, out int[] claimed)
    {
        int n = goals.Count;
        name = new string[n]; length = new int[n]; gems = new int[n]; gold = new int[n];
        sprite = new Sprite[n]; events = new ProgressEvent[n];
        complete = new int[n]; claimed = new int[n];
        for (int i = 0; i < n; i++)
        {
            var e = goals[i];
            name[i] = e.Name; length[i] = e.Target; gems[i] = e.Gems; gold[i] = e.Gold;
            // For text that TryEvent cannot parse, the element gets the enum's zero value. The
            // result is ignored because CheckGoals has already refused unknown events; "mirror" is
            // accepted there without being parsed.
            TryEvent(e.Event, out events[i]);
        }
    }

    /// <summary>
    /// Converts the parts of a look into a new list for each item. Shape, vectors and colour were
    /// proved by CheckItem, so the results of the parsers are ignored; the anchor is not checked
    /// there, and a missing one becomes an empty string.
    /// </summary>
    private static List<LookPart> Parts(LookEntry look)
    {
        var parts = new List<LookPart>();
        foreach (var p in look.Parts ?? new())
        {
            Enum.TryParse(p.Shape, true, out LookShape shape);
            Vec3(p.Size, out var size); Vec3(p.Offset, out var offset); Vec3(p.Rotation, out var rot);
            parts.Add(new LookPart { shape = shape, anchor = p.Anchor ?? "", size = size, offset = offset, rotation = rot, color = Color.Hex(p.Color) });
        }
        return parts;
    }
}
