/*
 * Builds a small headless match world in code, so that a test can run it for some seconds and read
 * the outcome. The constructor makes an engine current, registers two stand-by scenes, then fills
 * the world in one build step: profile and catalogue first, then canvas, scoreboard and spawn
 * points, and the controller last because it is handed all of those. Time passes only when a test
 * calls Run, so a change such as a Kill shows up after the next Run. Disposing the fixture
 * disposes the engine.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Match;

/// <summary>
/// A small match world for tests: a profile with a little catalogue, a screen, a scoreboard, spawn
/// points already on the ground, and a controller; fighters are plain records without bodies unless
/// a test gives the template a body.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    public readonly Engine engine;
    public GameData gd;
    public MainScript ms;
    public GameCanvas canvas;
    public RankingSystem ranking;
    public readonly List<PlayerSpawner> spawners = new();
    /// <summary>
    /// Goes up by one each time the bolt template's builder runs, so it counts bolts built through
    /// that template.
    /// </summary>
    public int strikes;

    public const int Bases = 6;

    /// <summary>
    /// With buildController false, ms stays null until the test calls BuildController itself; with
    /// withDeathScreen false, canvas.deathCanvas is left unset.
    /// </summary>
    public MatchFixture(int mode, int level = 1, int bases = Bases, int startupCount = 1, int seed = 1,
        Action<GameData> profile = null, bool withDeathScreen = true, int spawnPoints = 8, bool buildController = true)
    {
        engine = new Engine(new EngineOptions { Seed = seed, Headless = true, RethrowErrors = true });
        engine.MakeCurrent();
        engine.Scenes.Register("MainMenu", () => new GameObject("Menu"));
        engine.Scenes.Register("Stage", () => new GameObject("StageAgain"));
        engine.Build(() =>
        {
            var profileObject = new GameObject("GameData");
            gd = profileObject.AddComponent<GameData>();
            // Has to come before the hat and face are selected below, since those read the lists
            // it fills.
            Catalogue(gd, bases);
            gd.selectedMode = mode;
            gd.selectedLevel = level;
            gd.selectedSubLevel = 4;
            gd.startupCount = startupCount;
            gd.playerName = "ME";
            gd.selectedHat = gd.allHat[0];
            gd.selectedFace = gd.allFace[0];
            gd.names = new List<string> { "ALF", "BEA", "CID", "DOT" };
            gd.ragdollPlayer = new Template("fighter", () =>
            {
                var go = new GameObject("fighter") { tag = "Player" };
                go.AddComponent<RagdollPlayer>();
                return go;
            });
            gd.lightning = new Template("bolt", () =>
            {
                strikes++;
                var go = new GameObject("bolt");
                EngineObject.Destroy(go, 0.5f);
                return go;
            });
            // The test's own changes come after the defaults, so they win, and before the canvas,
            // scoreboard and controller exist.
            profile?.Invoke(gd);

            var hud = new GameObject("GameCanvas");
            canvas = hud.AddComponent<GameCanvas>();
            canvas.mainCanvas = new GameObject("mainCanvas", hud.transform);
            if (withDeathScreen)
            {
                canvas.deathCanvas = new GameObject("deathCanvas", hud.transform);
                canvas.deathCanvas.SetActive(false);
            }
            ranking = new GameObject("Ranking").AddComponent<RankingSystem>();
            for (int i = 0; i < spawnPoints; i++)
            {
                var sp = new GameObject("spawn" + i);
                // Points stand in a row 4 apart along x: the default eight run from x = 0 to x =
                // 28.
                sp.transform.position = new Vector3(i * 4f, 1.35f, 0f);
                var s = sp.AddComponent<PlayerSpawner>();
                s.hasReset = true;
                spawners.Add(s);
            }
            if (buildController) BuildController();
        });
    }

    public void BuildController()
    {
        var go = new GameObject("MainScript");
        ms = go.AddComponent<MainScript>();
        ms.gameCanvas = canvas;
        ms.rankingSystem = ranking;
        // Copies the references held at this moment, so spawners must already be filled; a point
        // added to the fixture's list later does not reach the controller.
        ms.spawners.AddRange(spawners);
    }

    /// <summary>Six (or more) bases, two hats, two faces, two melee and two ranged weapons.</summary>
    public static void Catalogue(GameData gd, int bases)
    {
        // Bases, hats and faces share one array, and the profile's lists hold indices into it.
        // With 6 bases, the bases are 0 to 5, the hats 6 and 7, the faces 8 and 9, and base health
        // climbs from 100 to 150.
        var skins = new List<GameObject>();
        for (int i = 0; i < bases; i++) skins.Add(Skin("Base" + i, 100 + 10 * i, 1f, 5f));
        // The start index is read before the two hats are added, so it points at "None"; the faces
        // work the same way.
        int hat0 = skins.Count; skins.Add(Skin("None", 0, 0, 0)); skins.Add(Skin("Cap", 20, 0.1f, 0));
        int face0 = skins.Count; skins.Add(Skin("None", 0, 0, 0)); skins.Add(Skin("Grin", 0, 0, 0.5f));
        gd.skin = skins.ToArray();
        gd.weapon =
        [
            Weapon("None", 10, 40, 0, 0, 0f),
            Weapon("Bat", 20, 20, 0, 0, 0f),
            Weapon("Blaster", 8, 30, 12, 1, 0.4f),
            Weapon("Zapper", 6, 10, 18, 1, 0.6f),
        ];
        // Runs parallel to gd.weapon, as does weaponLvl: entry i belongs to weapon i, so a weapon
        // added above needs an entry in both.
        gd.weaponType = [1, 1, 2, 2];
        gd.skinLvl = new int[skins.Count];
        gd.weaponLvl = new int[4];
        gd.allBase = Enumerable.Range(0, bases).ToList();
        // A list of its own rather than allBase again, so a test can narrow the enabled ones
        // without touching the full set.
        gd.enabledBase = Enumerable.Range(0, bases).ToList();
        gd.allHat = [hat0, hat0 + 1];
        gd.enabledHat = [hat0, hat0 + 1];
        gd.allFace = [face0, face0 + 1];
        gd.enabledFace = [face0, face0 + 1];
        gd.allWeapon1 = [0, 1];
        gd.enabledWeapon1 = [0, 1];
        gd.allWeapon2 = [2, 3];
        gd.enabledWeapon2 = [2, 3];
    }

    public static GameObject Skin(string name, int health, float immunity, float walkSpeed, float scale = 1f)
    {
        var go = new GameObject(name);
        var info = go.AddComponent<SkinMainInfo>();
        info.health = health;
        info.immunity = immunity;
        info.walkSpeed = walkSpeed;
        info.scale = scale;
        go.SetActive(false);
        return go;
    }

    public static GameObject Weapon(string name, int damage, int crit, int ammo, int slot, float maxSpeed)
    {
        var go = new GameObject(name);
        var w = go.AddComponent<WeaponMainInfo>();
        w.damage = damage;
        w.criticalChance = crit;
        w.ammoCount = ammo;
        w.meleeSpeed = 3f;
        // Only slot 1 gets a SpawnBullet; for slot 0 the maxSpeed argument goes unused.
        if (slot == 1)
        {
            var b = go.AddComponent<SpawnBullet>();
            b.MaxSpeed = maxSpeed;
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Steps of a sixtieth of a second, so Run(0.1) is about six steps.
    /// </summary>
    public void Run(double seconds) => engine.RunSeconds(seconds, 1.0 / 60.0);

    public List<RagdollPlayer> Fighters => engine.FindObjectsOfType<RagdollPlayer>();

    /// <summary>
    /// Sorted by usernumber so that an index such as Bots[0] means the same fighter whatever order
    /// the search returns. The list is built afresh on each call, so keep the result if fighters
    /// may go meanwhile.
    /// </summary>
    public List<RagdollPlayer> Bots => Fighters.Where(f => f != ms.mainRP).OrderBy(f => f.usernumber).ToList();

    /// <summary>Kills a fighter the way a hit does: a hit record whose damage takes all its health.</summary>
    public void Kill(RagdollPlayer rp)
    {
        // Far above any health in the catalogue, where the best base and hat together give 170.
        rp.attackedDamage = 100000;
        rp.immune = 1f;
        rp.hitPosition = rp.transform.position;
        rp.isHit = true;
    }

    public void Dispose() => engine.Dispose();
}
