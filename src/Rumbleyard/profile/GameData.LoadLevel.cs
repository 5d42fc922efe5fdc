using Rumbleyard.Platform;

namespace Rumbleyard.Profile;

public partial class GameData
{
    /// <summary>Starts a match of the selected mode: fresh item lists, the match music, the "Stage" scene.</summary>
    public void LoadLevel()
    {
        UpdateListings();
        if (isDemo) RotateStage();
        MatchMusic();
        Engine.Current.Scenes.LoadScene(StageScene.Name);
    }

    /// <summary>
    /// Modes 1 and 2 restart the music, practice stops it, free play restarts it once when asked to
    /// (and otherwise keeps it playing). Silent until the music player is in.
    /// </summary>
    private void MatchMusic()
    {
        switch (selectedMode)
        {
            case 1:
            case 2:
                ResetMusicHook();
                break;
            case 0:
                StopMusicHook();
                break;
            default:
                if (resetMusic != 0)
                {
                    ResetMusicHook();
                    resetMusic = 0;
                }
                else
                {
                    PlayMusicHook();
                }
                break;
        }
    }

    partial void ResetMusicHook();
    partial void StopMusicHook();
    partial void PlayMusicHook();
}
