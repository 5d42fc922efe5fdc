namespace Rumbleyard.Profile;

/// <summary>The match modes, as the profile's <c>selectedMode</c> (and <c>tempMode</c>) hold them.</summary>
public static class MatchMode
{
    /// <summary>One training dummy, no timer.</summary>
    public const int Practice = 0;
    /// <summary>A free-for-all against five bots, played through numbered levels.</summary>
    public const int Levels = 1;
    /// <summary>The player and two allied bots against three enemy bots.</summary>
    public const int TeamBattle = 2;
    /// <summary>The player alone, started from a task.</summary>
    public const int FreePlay = -1;

    /// <summary>The modes with a timer, rivals and a win to count: levels and team battle.</summary>
    public static bool IsContest(int mode) => mode == Levels || mode == TeamBattle;
}
