using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Match.Results;

/// <summary>
/// What a results screen did, for the headless match report: the result and score, the gems paid, the
/// meter and the level before and after, the bonuses drawn, the offer, and what the store holds afterwards.
/// </summary>
public sealed class ResultsRecord
{
    public readonly record struct Item(int type, int index, string name);
    public readonly record struct Meter(int type, int index, string name, float progress, bool shown);

    public bool shown;
    public bool win;
    public int score;
    public int gemsPaid;
    public int gemsBefore;
    public Meter meterBefore, meterAfter;
    public Item? unlocked;
    public int levelBefore, subLevelBefore, levelAfter, subLevelAfter;
    public bool levelAdvanced, newLevel;
    public int[]? bonusDrawn;
    public bool offerShown, offerTaken, tripled, declined, left;
    public int saves;
    /// <summary>The notices of level bonuses paid straight into the profile.</summary>
    public readonly List<string?> bonusPaid = new();
    public readonly Dictionary<string, object> stored = new();

    /// <summary>The profile's keys the results screen changes, as the store holds them after its save.</summary>
    public static readonly string[] IntKeys =
    [
        "gemCount", "expIndex", "expType", "selectedLevel", "selectedSubLevel", "currentStage", "nextStage",
        "stageType1", "stageType2", "stageType3", "stagePropNo", "levelBonusType", "levelBonus1", "levelBonus2", "levelBonus3",
    ];

    internal void Begin(GameData? gd, bool win, int score)
    {
        shown = true;
        this.win = win;
        this.score = score;
        if (gd == null) return;
        gemsBefore = gd.gemCount;
        meterBefore = MeterOf(gd, true);
        levelBefore = levelAfter = gd.selectedLevel;
        subLevelBefore = subLevelAfter = gd.selectedSubLevel;
    }

    internal void LevelBefore(GameData gd)
    {
        levelBefore = gd.selectedLevel;
        subLevelBefore = gd.selectedSubLevel;
    }

    internal void LevelAfter(GameData gd, bool startedNewLevel)
    {
        levelAdvanced = true;
        newLevel = startedNewLevel;
        levelAfter = gd.selectedLevel;
        subLevelAfter = gd.selectedSubLevel;
        if (startedNewLevel) bonusDrawn = [gd.levelBonus1, gd.levelBonus2, gd.levelBonus3];
    }

    internal void MeterAfter(GameData gd, bool meterShown) => meterAfter = MeterOf(gd, meterShown);

    private static Meter MeterOf(GameData gd, bool meterShown)
        => new(gd.expType, gd.expIndex, EndCanvas.ItemName(gd, gd.expType == 0 ? 0 : 1, gd.expIndex), gd.expProgress, meterShown);

    internal void Stored(GameData gd)
    {
        IKeyValueStore? store = gd.store;
        stored.Clear();
        if (store == null) return;
        foreach (var k in IntKeys) stored[k] = store.GetInt(k);
        stored["expProgress"] = store.GetFloat("expProgress");
    }

    /// <summary>The record as plain objects ready for a JSON writer.</summary>
    public object ToJson() => new
    {
        result = win ? "win" : "loss",
        score,
        gemsPaid,
        gemsBefore,
        meterBefore = MeterJson(meterBefore),
        meterAfter = MeterJson(meterAfter),
        unlocked = unlocked is { } u ? new { u.type, u.index, u.name } : null,
        levelBefore = new { level = levelBefore, subLevel = subLevelBefore },
        levelAfter = new { level = levelAfter, subLevel = subLevelAfter },
        levelAdvanced,
        newLevel,
        bonusDrawn,
        bonusPaid,
        offerShown,
        offerTaken,
        tripled,
        declined,
        saves,
        stored,
    };

    private static object MeterJson(Meter m) => new
    {
        kind = m.type == 0 ? "outfit" : "weapon",
        m.index,
        m.name,
        progress = Math.Round(m.progress, 3),
        m.shown,
    };
}
