/*
 * Guards the game's data files and the profile built from them. The first tests load the shipped
 * folder and check the loaded catalogue, the weapon models, the goals and the first-start profile.
 * The later ones copy that folder, damage one file and expect the loader or the content check to
 * name the fault. ProfileFixture supplies the live game data as g, while LoadSpoiled and the
 * JsonParts helpers carry the damaged cases.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rumbleyard.Tests.Profile;

namespace Rumbleyard.Tests.Content;

public sealed class CatalogueTests
{
    [Fact]
    public void TheShippedContentLoadsWhole()
    {
        var c = CatalogueLoader.Load(CatalogueLoader.DefaultFolder);
        Assert.True(c.skins.Count(s => s.Tab == 1) >= 10);
        // Tabs 2 and 3 hold optional outfit parts, hats and faces, so the first entry of each has
        // to be the choice of wearing nothing.
        Assert.Equal("None", c.skins.First(s => s.Tab == 2).Name);
        Assert.Equal("None", c.skins.First(s => s.Tab == 3).Name);
        Assert.Equal(1, c.weapons[0].Slot);
        Assert.All(c.tasks.Concat(c.achievements), t => Assert.Equal(t.Name.ToUpperInvariant(), t.Name));
        Assert.True(c.names.Count >= 60);

        var output = new StringWriter();
        // Run returns 0 when it finds no fault. Its report goes to the first writer and its faults
        // to the second, which is why only the first is kept here.
        Assert.Equal(0, ContentCheck.Run(output, new StringWriter()));
        Assert.Contains("projectile kinds: air, bomb, bounce, bubble, freeze, plain, poison, sonic, trail", output.ToString());
    }

    [Fact]
    public void NoWeaponHasAPartFloatingApartFromTheRest()
    {
        using var f = new ProfileFixture();
        var loose = new List<string>();
        foreach (var w in f.g.weapon)
        {
            var parts = w.GetComponent<WeaponLook>()!.parts;
            if (parts.Count == 0) continue;
            var boxes = parts.Select(PartBounds).ToList();
            // grow one piece from the first part: every part must touch something already in it
            var joined = new HashSet<int> { 0 };
            // Passes repeat until one adds nothing, because a part may join only through a part
            // with a higher index. If 0 touches 2 and 2 touches 1, the first pass adds 2, the
            // second adds 1, and the third finds nothing and ends the loop.
            for (bool grew = true; grew;)
            {
                grew = false;
                for (int i = 0; i < boxes.Count; i++)
                    if (!joined.Contains(i) && joined.Any(j => Touch(boxes[i], boxes[j]))) grew = joined.Add(i);
            }
            // The index is that of the first part left out, while the distance is the smallest
            // over all the parts left out, so the two can belong to different parts.
            if (joined.Count < parts.Count)
                loose.Add($"{w.name} (part {Enumerable.Range(0, boxes.Count).First(i => !joined.Contains(i))}, {Gap(boxes, joined):0.000} m off)");
        }
        // Weapons are gathered in a list and judged once at the end, so one run names every weapon
        // that has a loose part.
        Assert.True(loose.Count == 0, "parts floating apart: " + string.Join("; ", loose));
    }

    // the box a look part fills round its grip: the unit shape scaled, turned, then moved
    private static (Vector3 min, Vector3 max) PartBounds(LookPart p)
    {
        var q = Rumbleyard.Platform.Mathx.Euler(p.rotation);
        // Starting min at the largest float and max at the smallest lets the first corner replace
        // both.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            // The three low bits of c choose the low or high side on X, Y and Z, so 0 to 7 visits
            // each corner of a unit cube centred on zero. For c = 5, binary 101, the corner is
            // (0.5, -0.5, 0.5) before scaling. Scaling has to come before the turn, since size is
            // measured along the part's own axes.
            var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * p.size;
            var at = Vector3.Transform(corner, q) + p.offset;
            min = Vector3.Min(min, at); max = Vector3.Max(max, at);
        }
        return (min, max);
    }

    // how far the nearest loose part is from the piece
    private static float Gap(List<(Vector3 min, Vector3 max)> boxes, HashSet<int> joined)
    {
        float best = float.MaxValue;
        for (int i = 0; i < boxes.Count; i++)
        {
            if (joined.Contains(i)) continue;
            foreach (int j in joined)
            {
                // On each axis one of the two differences is positive only if the boxes are apart
                // there, and the clamp turns an overlap into 0. The largest axis counts, not the
                // straight-line distance: 0.03 apart on X and 0.04 on Y gives 0.04. That matches
                // Touch, which also judges each axis by itself.
                var d = Vector3.Max(Vector3.Max(boxes[i].min - boxes[j].max, boxes[j].min - boxes[i].max), Vector3.Zero);
                best = MathF.Min(best, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
            }
        }
        return best;
    }

    // parts a centimetre apart still read as one piece on screen
    private static bool Touch((Vector3 min, Vector3 max) a, (Vector3 min, Vector3 max) b, float slack = 0.011f)
        => a.min.X <= b.max.X + slack && b.min.X <= a.max.X + slack
        && a.min.Y <= b.max.Y + slack && b.min.Y <= a.max.Y + slack
        && a.min.Z <= b.max.Z + slack && b.min.Z <= a.max.Z + slack;

    [Fact]
    public void EveryGoalCanBeCompletedByItsEventOrItsCounter()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // Achievements in this set must have no event and the others must have one, so the check
        // below fails in both directions: for a goal with two sources of progress and for a goal
        // with none.
        var mirrored = new HashSet<int>(Catalogue.MirroredAchievements);
        for (int i = 0; i < g.achvName.Length; i++)
            Assert.True(mirrored.Contains(i) ? g.achvEvent[i] == ProgressEvent.None : g.achvEvent[i] != ProgressEvent.None, g.achvName[i]);
        Assert.All(g.taskEvent, e => Assert.NotEqual(ProgressEvent.None, e));

        // every task, when it is one of today's, completes through its own event
        for (int t = 0; t < g.taskName.Length; t++)
        {
            // Task t is put in the first of three slots and the next two tasks fill the rest,
            // wrapping at the end of the list. With 10 tasks, t = 9 gives 9, 0, 1. The three stay
            // distinct as long as there are at least three tasks.
            g.taskEnable = [t, (t + 1) % g.taskName.Length, (t + 2) % g.taskName.Length];
            // Progress is kept per task and not per slot, so without this reset a task could pass
            // on what earlier rounds counted for it.
            Array.Fill(g.taskComplete, 0);
            g.CountProgress(g.taskEvent[t], g.taskLength[t]);
            Assert.True(g.taskComplete[t] >= g.taskLength[t], g.taskName[t]);
        }
    }

    [Fact]
    public void FirstStartProfileOwnsItsSelectionAndBothModes()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        Assert.Equal([1, 1], g.modeUnlock);
        Assert.Equal(1, g.skinUnlock[g.selectedBase]);
        Assert.Equal(1, g.skinTab[g.selectedBase]);
        Assert.Equal("None", g.skin[g.selectedHat].name);
        Assert.Equal(1, g.weaponUnlock[g.selectedWeapon1]);
        // Type 2 goes with the ranged slot: the same weapon must carry a SpawnBullet, while weapon
        // 0, the empty choice, must not.
        Assert.Equal(2, g.weaponType[g.selectedWeapon2]);
        Assert.True(g.gemCount > 0 && g.goldCount > 0);
        Assert.NotNull(g.weapon[g.selectedWeapon2].GetComponent<SpawnBullet>());
        Assert.Null(g.weapon[0].GetComponent<SpawnBullet>());
        Assert.Equal("Weapon", g.weapon[3].tag);
        Assert.False(g.skin[0].activeInHierarchy);
        Assert.Equal(g.stageSprites.Length, g.stageSkies.Length);
    }

    /// <summary>Copies the shipped content into a temporary folder, lets a test spoil one file, and loads it.</summary>
    private static CatalogueException LoadSpoiled(string file, Action<JsonNode>? spoil = null, string? rawText = null)
    {
        // Damaging a copy leaves the shipped files intact for the other tests, and the finally
        // block removes the copy even when the load does not throw as expected.
        string dir = Directory.CreateTempSubdirectory("ry-content-").FullName;
        try
        {
            foreach (var p in Directory.GetFiles(CatalogueLoader.DefaultFolder)) File.Copy(p, Path.Combine(dir, Path.GetFileName(p)));
            string path = Path.Combine(dir, file);
            // Raw text replaces the whole file, which allows broken JSON. The other branch edits a
            // parsed tree, so what it writes back is always well-formed and only its content is
            // wrong.
            if (rawText != null) File.WriteAllText(path, rawText);
            else
            {
                var node = JsonNode.Parse(File.ReadAllText(path)).Must(file);
                spoil.Must("the spoiling")(node); // a test spoils a file or writes its own text
                File.WriteAllText(path, node.ToJsonString());
            }
            return Assert.Throws<CatalogueException>(() => CatalogueLoader.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row gives a file, the damage done to it and text expected among the reported problems.
    /// The indices and quoted names point into the shipped content, so reordering entries or
    /// renaming one there means updating the rows. Some rows need two edits: the sonic row changes
    /// two launchers so that none of that kind is left, and the arenas row removes index 3 before
    /// index 2, so the first removal does not shift the second.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Spoils => new()
    {
        { "skins.json", n => n.At("skins").At(3)["immunity"] = 0, "skins.json: entry 3 \"Knuckles\": a base needs an immunity above 0" },
        { "skins.json", n => n.At("skins").At(4)["scale"] = 1.5, "skins.json: entry 4 \"Stonejaw\": scale must lie between 0.85 and 1.3" },
        { "skins.json", n => n.At("skins").At(0)["name"] = "Halo", "skins.json: entry 0 \"Halo\": the first hat must be \"None\"" },
        { "skins.json", n => n.At("skins").At(5)["tab"] = 4, "skins.json: entry 5 \"Pudding\": tab must be 1 (base), 2 (hat) or 3 (face), not 4" },
        { "skins.json", n => n.At("skins").At(6).At("look")["primary"] = "pink", "skins.json: entry 6 \"Sprocket\": look primary \"pink\" is not a colour" },
        { "skins.json", n => n.At("skins").At(2)["heath"] = 10, "skins.json at $.skins[2].heath" },
        { "weapons.json", n => n.At("weapons").At(12).At("launcher")["kind"] = "laser", "weapons.json: entry 12 \"Dart Blower\": unknown projectile kind \"laser\"" },
        { "weapons.json", n => n.At("weapons").At(11).At("launcher")["minSpeed"] = 2, "weapons.json: entry 11 \"Slingshot\": shot interval needs 0 < minSpeed <= maxSpeed" },
        { "weapons.json", n => { n.At("weapons").At(16).At("launcher")["kind"] = "plain"; n.At("weapons").At(44).At("launcher")["kind"] = "plain"; }, "weapons.json: no ranged weapon fires the projectile kind \"sonic\"" },
        { "weapons.json", n => n.At("weapons").At(0)["slot"] = 2, "weapons.json: entry 0 \"None\"" },
        { "weapons.json", n => n.At("weapons").At(9)["tab"] = 2, "weapons.json: store tab 3 of slot 1 needs at least 8 weapons (has 7)" },
        { "tasks.json", n => n.At("tasks").At(7)["name"] = "Claim free gems", "tasks.json: tasks entry 7 \"Claim free gems\": the name must be upper case" },
        { "tasks.json", n => n.At("tasks").At(2)["event"] = "danced", "tasks.json: tasks entry 2 \"BUY A RANGED WEAPON\": unknown event \"danced\"" },
        { "tasks.json", n => n.At("achievements").At(12)["event"] = "kill", "tasks.json: achievements entry 12 \"PLAY ON 3 DAYS\": this achievement follows a lifetime counter" },
        { "tasks.json", n => n["slots"] = 2, "tasks.json: needs at least 3 task slots (has 2)" },
        { "names.json", n => n.At("names")[1] = "Grizzlebop", "names.json: entry 1 \"Grizzlebop\": the name appears twice" },
        { "arenas.json", n => { n.At("arenas").AsArray().RemoveAt(3); n.At("arenas").AsArray().RemoveAt(2); }, "arenas.json: needs at least 3 arenas (has 2)" },
        { "profile.json", n => n.At("values")["goldCount"] = "lots", "profile.json: values entry \"goldCount\": needs a whole number" },
        { "profile.json", n => n.At("values")["selectedBase"] = 12, "profile.json: values entry \"selectedBase\": 12 is not an owned outfit part of tab 1" },
        { "profile.json", n => n.At("values").AsObject().Remove("gemCount"), "profile.json: values entry \"gemCount\" is missing" },
        { "profile.json", n => n.At("arrays")["taskEnable"] = new JsonArray(1, 1, 2), "profile.json: arrays entry \"taskEnable\": 1 is not a distinct task index" },
    };

    [Theory]
    [MemberData(nameof(Spoils))]
    public void ABrokenFileStopsTheLoadNamingFileEntryAndFault(string file, Action<JsonNode> spoil, string expected)
    {
        var e = LoadSpoiled(file, spoil);
        // One matching problem is enough, since a single edit may break several rules at once. The
        // expected text can be just the start of a message, as in the misspelt "heath" row, which
        // gives only the file and the JSON path.
        Assert.Contains(e.Problems, p => p.StartsWith(expected, StringComparison.Ordinal) || p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void MalformedJsonNamesTheFileAndLine()
    {
        var e = LoadSpoiled("names.json", rawText: "{\n \"names\": [\"A\",\n \"B\" \"C\"]\n}");
        // Exactly one problem is allowed, so a file that cannot be parsed must not also set off
        // complaints about the content it failed to supply.
        var p = Assert.Single(e.Problems);
        Assert.StartsWith("names.json", p);
        Assert.Contains("line 3", p);
    }

    [Fact]
    public void TheContentCheckReportsEveryFaultAndFails()
    {
        string dir = Directory.CreateTempSubdirectory("ry-content-").FullName;
        try
        {
            foreach (var p in Directory.GetFiles(CatalogueLoader.DefaultFolder)) File.Copy(p, Path.Combine(dir, Path.GetFileName(p)));
            File.Delete(Path.Combine(dir, "arenas.json"));
            var errors = new StringWriter();
            // The third argument points the check at the damaged copy instead of the shipped
            // folder. A fault makes the result 1 and sends the message to the second writer.
            Assert.Equal(1, ContentCheck.Run(new StringWriter(), errors, dir));
            Assert.Contains("arenas.json: cannot be read", errors.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>A shipped catalogue file's parts the spoiling tests reach into: a missing one fails the test by name.</summary>
internal static class JsonParts
{
    /// <summary>
    /// The indexer gives null for an absent key, which would otherwise surface as a bare null
    /// reference at the next step of the chain. The spoils use At for the steps on the way and the
    /// plain indexer for the final assignment, because that may add a key the file does not have.
    /// </summary>
    public static JsonNode At(this JsonNode n, string key) => n[key] ?? throw new Xunit.Sdk.XunitException($"the file has no \"{key}\"");
    public static JsonNode At(this JsonNode n, int index) => n[index] ?? throw new Xunit.Sdk.XunitException($"the list has no entry {index}");
}
