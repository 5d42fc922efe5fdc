namespace Rumbleyard;

/// <summary>The game's own names, handed to the platform when the game builds its engine and window.</summary>
public static class GameInfo
{
    /// <summary>The window's title.</summary>
    public const string Name = "Rumbleyard";

    /// <summary>The folder under the user's data folder that holds the profile and the log.</summary>
    public const string DataFolderName = "rumbleyard";

    /// <summary>Set to on or off, it fixes whether the network counts as reachable (for trying the offline paths).</summary>
    public const string NetworkVariable = "RUMBLEYARD_NETWORK";
}
