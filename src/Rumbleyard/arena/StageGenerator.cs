using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// Switches on the variant the profile chose among its object's children: the arena (and the sky that
/// goes with it), the ground variant, or one or two prop sets. The variants stay as they are for the match.
/// </summary>
public sealed class StageGenerator : Behaviour
{
    public GameData? gameData;
    public bool isStages, isGrounds, isProps;

    protected override void Awake()
    {
        gameData = GameData.gameData;
        Generate();
    }

    public void Generate()
    {
        var gd = gameData;
        if (gd == null) return;
        if (isStages)
        {
            ArenaReport.Stage(gd);
            Show(gd.currentStage);
            if (gd.currentStage >= 0 && gd.currentStage < gd.stageSkies.Length)
            {
                var sky = gd.stageSkies[gd.currentStage];
                var cam = MainCamera();
                if (cam != null) cam.backgroundColor = sky;
                RenderSettings.fogColor = sky;
            }
        }
        else if (isGrounds)
        {
            Show(gd.stageType1);
        }
        else if (isProps)
        {
            Show(gd.stageType2);
            if (gd.stagePropNo == 1) Show(gd.stageType3);
        }
    }

    /// <summary>Activates one child; an index past the children (a profile from a bigger catalogue) shows nothing.</summary>
    private void Show(int index)
    {
        var t = transform;
        if (index >= 0 && index < t.childCount) t.GetChild(index).gameObject.SetActive(true);
    }

    private static Camera? MainCamera()
    {
        var go = GameObject.FindWithTag(Camera.MainCameraTag);
        return go != null ? go.GetComponent<Camera>() : null;
    }
}
