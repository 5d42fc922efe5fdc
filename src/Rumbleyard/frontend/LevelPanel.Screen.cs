using System.Numerics;
using Rumbleyard.Match.Results;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>The look of the level path, made in code: arena tiles at both ends, the marker row between them, bonus pictures above it.</summary>
public sealed partial class LevelPanel
{
    private static readonly Color PanelInk = new(0.1f, 0.12f, 0.18f, 0.95f);
    private static readonly Color TitleGold = new(1f, 0.77f, 0.24f);
    private static readonly Color MarkerColor = new(0.84f, 0.86f, 0.9f, 1f);
    /// <summary>The colour of the sub-level being played next.</summary>
    public static readonly Color CurrentColor = new(1f, 0.77f, 0.24f, 1f);

    public const float MarkerSpacing = 62f;
    public const float MarkerSize = 44f;

    // made by Build with the tiles
    private Text name1 = null!, name2 = null!;
    private Image sky1 = null!, sky2 = null!; // made by Build with the tiles

    /// <summary>
    /// Makes a level path under <paramref name="parent"/>, centred, 1500 by 270 units (place it with its
    /// rectangle). With a results screen it hands out the level bonuses; without one it shows the progress only.
    /// </summary>
    public static LevelPanel Build(Transform parent, EndCanvas? endCanvas = null)
    {
        var back = UIFactory.Panel(parent, "LevelPanel", PanelInk, 30);
        back.raycastTarget = false;
        back.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1500, 270), Vector2.Zero);
        var root = back.transform;
        var panel = back.gameObject.AddComponent<LevelPanel>();
        panel.endCanvas = endCanvas;

        panel.titleTxt = UIFactory.Label(root, "titleTxt", "", 50, TextAnchor.MiddleCenter, TitleGold);
        panel.titleTxt.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800, 70), new Vector2(0, -8));
        panel.titleTxt.shadowDistance = 3;

        panel.img1 = ArenaTile(root, "img1", new Vector2(0, 0.5f), new Vector2(26, -10), out panel.txt1, out panel.name1, out panel.sky1);
        panel.img2 = ArenaTile(root, "img2", new Vector2(1, 0.5f), new Vector2(-26, -10), out panel.txt2, out panel.name2, out panel.sky2);

        int count = GameData.SubLevelsPerLevel;
        float width = (count - 1) * MarkerSpacing;
        // the line the markers sit on
        var track = UIFactory.Panel(root, "track", new Color(1, 1, 1, 0.16f), 0);
        track.raycastTarget = false;
        track.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, 8), new Vector2(0, -60));
        track.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var markers = UIObjects.Create("lvlImgPanel", root);
        markers.Place(new Vector2(0.5f, 0.5f), new Vector2(width + MarkerSize, MarkerSize), new Vector2(0, -60));
        markers.pivot = new Vector2(0.5f, 0.5f);
        panel.lvlImgPanel = markers.gameObject;
        for (int k = 0; k < count; k++)
        {
            var dot = UIFactory.Panel(markers.transform, "lvl" + (k + 1), MarkerColor, 0);
            dot.sprite = Sprites.Circle;
            dot.raycastTarget = false;
            dot.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(MarkerSize, MarkerSize), new Vector2(k * MarkerSpacing, 0));
            dot.rectTransform.pivot = new Vector2(0, 0.5f);
            var number = UIFactory.Label(dot.transform, "n", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.14f, 0.9f));
            number.rectTransform.Stretch();
        }

        panel.bonusPanel1 = BonusRow(root, "bonusPanel1", BonusPositions[0], width);
        panel.bonusPanel2 = BonusRow(root, "bonusPanel2", BonusPositions[1], width);
        panel.bonusPanel2.SetActive(false);
        return panel;
    }

    /// <summary>A row of bonus pictures, each above the marker of its sub-level.</summary>
    private static GameObject BonusRow(Transform root, string name, int[] positions, float width)
    {
        var row = UIObjects.Create(name, root);
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(width + MarkerSize, 70), new Vector2(0, 6));
        row.pivot = new Vector2(0.5f, 0.5f);
        foreach (int sub in positions)
        {
            var pic = UIFactory.Panel(row.transform, "bonus" + sub, TitleGold, 0);
            pic.raycastTarget = false;
            pic.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2((sub - 1) * MarkerSpacing + MarkerSize * 0.5f, 0));
            pic.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        }
        return row.gameObject;
    }

    /// <summary>An arena's tile: its ground colour under a band of its sky, the level number and the arena's name.</summary>
    private static Image ArenaTile(Transform root, string name, Vector2 anchor, Vector2 pos, out Text number, out Text arenaName, out Image sky)
    {
        var tile = UIFactory.Panel(root, name, new Color(0.5f, 0.5f, 0.5f), 22);
        tile.raycastTarget = false;
        tile.rectTransform.Place(anchor, new Vector2(220, 170), pos);
        sky = UIFactory.Panel(tile.transform, "sky", new Color(0.6f, 0.8f, 1f), 0);
        sky.raycastTarget = false;
        sky.rectTransform.anchorMin = new Vector2(0, 0.62f);
        sky.rectTransform.anchorMax = new Vector2(1, 1);
        sky.rectTransform.sizeDelta = new Vector2(-16, -10);
        sky.rectTransform.anchoredPosition = new Vector2(0, -4);
        number = UIFactory.Label(tile.transform, "number", "", 72, TextAnchor.MiddleCenter, Color.white);
        number.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 90), new Vector2(0, -6));
        number.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        number.shadowDistance = 4;
        arenaName = UIFactory.Label(tile.transform, "arena", "", 24, TextAnchor.MiddleCenter, Color.white);
        arenaName.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(210, 34), new Vector2(0, 6));
        arenaName.shadowDistance = 2;
        return tile;
    }

    /// <summary>Shows an arena's picture (its colours and name) on a tile.</summary>
    private void ShowArena(Image? tile, object? picture)
    {
        if (tile == null) return;
        var sky = tile == img1 ? sky1 : sky2;
        var label = tile == img1 ? name1 : name2;
        if (picture is ArenaPicture p)
        {
            tile.color = p.ground;
            if (sky != null) sky.color = p.sky;
            if (label != null) label.text = p.name.ToUpperInvariant();
        }
        else if (label != null) label.text = "";
    }
}
