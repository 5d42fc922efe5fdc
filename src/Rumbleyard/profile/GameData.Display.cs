using Rumbleyard.Platform;

namespace Rumbleyard.Profile;

public partial class GameData
{
    /// <summary>The frame-rate caps the display settings offer; 0 paces to the screen.</summary>
    public static readonly int[] FrameRateCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>Applies the desktop settings: full screen, vertical sync, the frame-rate cap and the chosen keys.</summary>
    public void UpdateDisplay()
    {
        // values the game never writes (a damaged save) read as the first-start ones
        Screen.fullScreen = fullScreen == 1;
        Screen.vSync = vSyncOff != 1;
        int cap = System.Array.IndexOf(FrameRateCaps, frameRateCap) > 0 ? frameRateCap : 0;
        int screenRate = appFrameRate > 0 ? (int)appFrameRate : device?.ScreenRefreshRate ?? 60;
        Application.targetFrameRate = cap > 0 ? cap : screenRate;
        KeyBindings.Current.Load(keyBindings);
    }
}
