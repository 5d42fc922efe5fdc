/*
 * Forwards the hooks MatchMusic calls to the profile's MusicPlayer; when Of returns null, they do
 * nothing.
 */
using Rumbleyard.Frontend;

namespace Rumbleyard.Profile;

public partial class GameData
{
    partial void ResetMusicHook() => MusicPlayer.Of(this)?.ResetMusic();
    partial void StopMusicHook() => MusicPlayer.Of(this)?.StopMusic();
    partial void PlayMusicHook() => MusicPlayer.Of(this)?.PlayMusic();
}
