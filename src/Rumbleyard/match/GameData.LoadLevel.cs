using Rumbleyard.Platform;

namespace Rumbleyard;

public partial class GameData
{
    /// <summary>Starts a match of the selected mode: fresh item lists, the match music, the "Stage" scene.</summary>
    public void LoadLevel()
    {
        RefreshListingsForMatch();
        MatchMusic();
        Engine.Current.Scenes.LoadScene("Stage");
    }

    partial void RefreshListingsForMatch();

    partial void MatchMusic();
}
