using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Match.Hud;

/// <summary>Name labels over fighters in view: stacked so none covers another, faded with distance, the player's own marked.</summary>
public class LabelStackTests
{
    private static bool Overlap(Rect a, Rect b) => a.xMax > b.xMin && a.xMin < b.xMax && a.yMax > b.yMin && a.yMin < b.yMax;

    public static TheoryData<string, Rect[], float[], float[]> Cases => new()
    {
        // name, boxes, priorities, expected y of each box afterwards
        { "apart: nothing moves", [new(0, 0, 100, 40), new(200, 0, 100, 40)], [1, 2], [0, 0] },
        { "the nearer keeps its place, the farther climbs above it", [new(0, 0, 100, 40), new(50, 10, 100, 40)], [2, 1], [54, 10] },
        { "three on one spot stack in order", [new(0, 0, 100, 40), new(0, 0, 100, 40), new(0, 0, 100, 40)], [3, 1, 2], [88, 0, 44] },
        { "a climb past one box that meets another climbs again", [new(0, 0, 100, 40), new(60, 44, 100, 40), new(30, 20, 100, 40)], [1, 2, 3], [0, 44, 88] },
        { "touching edges do not count as overlap", [new(0, 0, 100, 40), new(100, 0, 100, 40)], [1, 2], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LabelsClimbAboveTheOnesBeforeThem(string name, Rect[] boxes, float[] priority, float[] expectedY)
    {
        var b = (Rect[])boxes.Clone();
        bool moved = LabelStack.Stack(b, priority, 4f);
        Assert.Equal(expectedY.Zip(boxes, (y, o) => y != o.y).Any(m => m), moved);
        for (int i = 0; i < b.Length; i++)
        {
            Assert.Equal(boxes[i].x, b[i].x);
            Assert.True(MathF.Abs(expectedY[i] - b[i].y) < 0.01f, $"{name}: box {i} at {b[i].y}, expected {expectedY[i]}");
            for (int j = i + 1; j < b.Length; j++) Assert.False(Overlap(b[i], b[j]), $"{name}: boxes {i} and {j} overlap");
        }
    }

    public static TheoryData<string, Rect[], float[], Vector2[]> BesideThePlayer => new()
    {
        // name, boxes (the first is the player's, kept first), priorities, expected place of each box afterwards;
        // the view runs from 0 to 1000
        { "a label on the player's steps aside toward its own side", [new(400, 100, 200, 70), new(450, 110, 200, 70)], [-1, 1], [new(400, 100), new(604, 110)] },
        { "from the left it steps to the left", [new(400, 100, 200, 70), new(350, 90, 200, 70)], [-1, 1], [new(400, 100), new(196, 90)] },
        { "no room on its own side: the other side", [new(700, 100, 200, 70), new(720, 100, 200, 70)], [-1, 1], [new(700, 100), new(496, 100)] },
        { "no room on either side: it climbs above", [new(300, 100, 400, 70), new(310, 100, 400, 70)], [-1, 1], [new(300, 100), new(310, 174)] },
        { "stepped aside onto another label: it climbs over that one, beside the player's", [new(400, 100, 200, 70), new(610, 100, 200, 70), new(450, 100, 200, 70)], [-1, 1, 2], [new(400, 100), new(610, 100), new(604, 174)] },
        { "climbing into the player's label from below: it steps aside", [new(400, 170, 200, 70), new(440, 100, 200, 70), new(430, 95, 200, 70)], [-1, 1, 2], [new(400, 170), new(440, 100), new(604, 174)] },
        { "apart from the player's: the old stacking", [new(0, 0, 100, 40), new(500, 0, 100, 40), new(520, 10, 100, 40)], [-1, 1, 2], [new(0, 0), new(500, 0), new(520, 44)] },
    };

    [Theory]
    [MemberData(nameof(BesideThePlayer))]
    public void ThePlayersLabelKeepsItsPlaceAndNoneSitsOnIt(string name, Rect[] boxes, float[] priority, Vector2[] expected)
    {
        var b = (Rect[])boxes.Clone();
        LabelStack.Stack(b, priority, 4f, 0, 0f, 1000f);
        for (int i = 0; i < b.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], new Vector2(b[i].x, b[i].y)) < 0.01f, $"{name}: box {i} at {b[i].x},{b[i].y}, expected {expected[i]}");
            Assert.True(b[i].xMin >= 0f && b[i].xMax <= 1000f, $"{name}: box {i} leaves the view");
            for (int j = i + 1; j < b.Length; j++) Assert.False(Overlap(b[i], b[j]), $"{name}: boxes {i} and {j} overlap");
        }
    }

    [Fact]
    public void ALabelBesideThePlayersKeepsAClearGapWhileOnesAboveStackClose()
    {
        // the practice dummy's bar with no name over it stepping aside off the player's label, and a label
        // climbing over the dummy's: the step aside leaves the wide gap, the climb the narrow one
        Rect[] b = [new(400, 100, 200, 70), new(450, 100, 200, 70), new(640, 100, 200, 70)];
        LabelStack.Stack(b, [-1f, 1f, 2f], 4f, 0, 0f, 1000f, sideGap: LabelStack.SideGap);
        Assert.Equal(600f + LabelStack.SideGap, b[1].x, 2);
        Assert.Equal(100f, b[1].y, 2);
        Assert.Equal(174f, b[2].y, 2);
    }

    [Fact]
    public void InAMatchAFoeBehindThePlayerHasItsLabelBesideThePlayersNotOverIt()
    {
        // seed 4 of a levels match: a foe comes up right behind the player in the first seconds
        using var f = new StageFixture(mode: 1, level: 2, seed: 4);
        int met = 0;
        for (int step = 0; step < 8; step++)
        {
            f.Run(0.5);
            var inView = f.engine.FindObjectsOfType<OffscreenIndicator>().Where(m => m.inView).ToList();
            var player = inView.SingleOrDefault(m => m.isPlayerLabel);
            if (player == null) continue;
            Assert.True(Vector2.Distance(Placed(player).position, player.labelBox.position) < 0.5f,
                $"the player's label moved from {player.labelBox} to {Placed(player)}");
            // the player's figure: from its feet to the top of its head, and no one else's name over it
            var head = player.rp.Must("rp").skinMainInfo.Must("skin").head.Must("head").position;
            var cam = MatchView(f);
            var body = player.bodyBox;
            float headY = cam.WorldToScreenPoint(head).Y;
            Assert.True(body.yMin < headY && headY < body.yMax + 0.5f * body.width, $"the player's figure runs from {body.yMin} to {body.yMax}, its head is at {headY}");
            foreach (var m in inView.Where(m => m != player))
                Assert.False(Overlap(Placed(m), body), $"{m.Username}'s label at {Placed(m)} lies over the player at {body}");
            foreach (var m in inView.Where(m => m != player && Overlap(m.labelBox, player.labelBox)))
            {
                met++;
                var at = Placed(m);
                Assert.True(at.xMax <= player.labelBox.xMin || at.xMin >= player.labelBox.xMax,
                    $"{m.Username}'s label at {at} stands over the player's at {player.labelBox}");
            }
        }
        Assert.True(met > 0, "no foe came behind the player: the fixture no longer shows the case");
    }

    // the camera the match is seen through (not the store's or a preview's, which draw into pictures)
    private static Camera MatchView(StageFixture f)
        => f.engine.FindObjectsOfType<Camera>().Single(c => c.gameObject.activeInHierarchy && c.enabled && c.targetTexture == null);

    // where the stacking pass left a marker's label this frame, in pixels
    private static Rect Placed(OffscreenIndicator m)
    {
        var rt = m.m_Text.Must("the marker's text").GetComponent<RectTransform>().Must("its place");
        var at = m.labelBox;
        at.x += rt.anchoredPosition.X * m.edgeScale - m.labelSpot.X;
        at.y += rt.anchoredPosition.Y * m.edgeScale - m.labelSpot.Y;
        return at;
    }

    [Fact]
    public void ANameLabelStepsInwardOffAnEdgeBadgeAndTheBadgeStays()
    {
        // the player's label, a name held inside the right edge and two off-screen fighters' badges on that edge
        Rect[] b = [new(400, 100, 200, 70), new(800, 300, 190, 70), new(930, 300, 60, 60), new(930, 200, 60, 60)];
        var before = (Rect[])b.Clone();
        LabelStack.Stack(b, [-1, 1, -2, -2], 4f, 0, 0f, 1000f, default, 2);
        Assert.Equal(736f, b[1].x, 2);
        Assert.Equal(300f, b[1].y, 2);
        foreach (int i in new[] { 0, 2, 3 }) Assert.Equal(before[i], b[i]);
    }

    [Fact]
    public void ALabelBesideThePlayersKeepsItsSideWhileItsFighterWalksBehindThePlayer()
    {
        Span<sbyte> sides = stackalloc sbyte[2];
        float[] priority = [-1, 1];
        Rect player = new(400, 100, 200, 70);
        // the fighter behind walks from the left of the player's label to its right
        foreach (float x in new[] { 330f, 380f, 410f, 460f })
        {
            Rect[] b = [player, new(x, 105, 200, 70)];
            LabelStack.Stack(b, priority, 4f, 0, 0f, 1000f, sides);
            Assert.Equal(196f, b[1].x, 2);
            Assert.Equal(-1, sides[1]);
        }
        // no room left on that side: it goes over to the other
        Rect[] narrow = [new(100, 100, 200, 70), new(180, 105, 200, 70)];
        LabelStack.Stack(narrow, priority, 4f, 0, 0f, 1000f, sides);
        Assert.Equal(304f, narrow[1].x, 2);
        Assert.Equal(1, sides[1]);
        // clear of the player's label: it stands at its own place and forgets the side
        Rect[] clear = [player, new(700, 105, 200, 70)];
        LabelStack.Stack(clear, priority, 4f, 0, 0f, 1000f, sides);
        Assert.Equal(700f, clear[1].x, 2);
        Assert.Equal(0, sides[1]);
    }

    [Theory]
    [InlineData(500f, 100f, 1280f, 500f)]  // well inside: stays
    [InlineData(60f, 100f, 1280f, 110f)]   // near the left edge: held whole inside, 10 px in
    [InlineData(1270f, 100f, 1280f, 1170f)] // near the right edge
    [InlineData(-300f, 100f, 1280f, 110f)] // anchor past the edge
    [InlineData(50f, 100f, 150f, 75f)]     // a view narrower than the label: centred
    public void ANameNearASideEdgeStaysWholeInTheView(float x, float half, float width, float expected)
        => Assert.Equal(expected, OffscreenIndicator.KeepInside(x, half, width, 10f), 3);

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(14f, 1f)]
    [InlineData(24f, 0.7f)]
    [InlineData(34f, 0.4f)]
    [InlineData(80f, 0.4f)]
    public void LabelsFadeWithDistanceButStayReadable(float distance, float alpha)
        => Assert.Equal(alpha, OffscreenIndicator.LabelAlpha(distance), 3);

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(2)]
    public void InAMatchNoTwoLabelsOverlapAndThePlayerWearsARingAtItsFeet(int mode)
    {
        using var f = new StageFixture(mode: mode, level: 2);
        f.Run(2);
        var markers = f.engine.FindObjectsOfType<OffscreenIndicator>();
        var inView = markers.Where(m => m.inView).ToList();
        Assert.NotEmpty(inView);
        var boxes = inView.Select(Placed).ToList();
        var cam = MatchView(f);
        Assert.All(boxes, b => Assert.True(b.xMin >= 0f && b.xMax <= cam.pixelWidth, $"a label runs from {b.xMin} to {b.xMax}, off the view"));
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlap(boxes[i], boxes[j]), $"labels of {inView[i].Username} and {inView[j].Username} overlap: {boxes[i].y} {boxes[j].y}");

        var player = markers.Single(m => m.rp.Must("rp").isPlayer);
        Assert.NotNull(player.m_Text);
        // the player's label keeps its place just over the head: above it, and nearer than a label and a third of one
        var head = player.rp.Must("rp").skinMainInfo.Must("skin").head.Must("head").position + new Vector3(0f, 0.3f, 0f);
        float headY = cam.WorldToViewportPoint(head).Y * cam.pixelHeight;
        var box = player.labelBox;
        Assert.True(box.yMin > headY && box.yMin - headY < 1.3f * box.height,
            $"the player's label runs from {box.yMin} to {box.yMax}, the top of its head is at {headY}");
        Assert.Equal(OffscreenIndicator.PlayerColor, player.m_Text.color);
        var ring = f.engine.FindObjectsOfType<MeshRenderer>().Single(r => r.gameObject.name == "player ring");
        Assert.True(ring.gameObject.activeInHierarchy);
        Assert.NotNull(player.rp);
        Assert.NotNull(player.rp.skinMainInfo);
        Assert.NotNull(player.rp.skinMainInfo.hip);
        var hip = player.rp.skinMainInfo.hip.position;
        var at = ring.transform.position;
        Assert.True(new Vector2(at.X - hip.X, at.Z - hip.Z).Length() < 0.01f, $"ring at {at}, fighter at {hip}");
        Assert.InRange(hip.Y - at.Y, 0.2f, 2f); // on the floor under the fighter
    }

    [Fact]
    public void ALabelOverAHudPanelIsHiddenAndComesBackOnceClear()
    {
        using var f = new StageFixture(mode: 1, level: 2);
        f.Run(2);
        var hud = f.Hud();
        var markers = f.engine.FindObjectsOfType<OffscreenIndicator>().Where(m => m.inView).ToList();
        Assert.NotEmpty(markers);
        float Alpha(OffscreenIndicator m) => m.m_Text.Must("the marker's text").Must<CanvasGroup>().alpha;
        Assert.All(markers, m => Assert.True(Alpha(m) > 0.3f, $"{m.Username} hidden with no panel over it"));

        // a panel over the whole screen: every label in view is under it
        var cover = UIObjects.Create("cover", hud.screenCanvas.transform);
        cover.Stretch();
        hud.edgeKeepClear.Add(cover);
        f.Run(0.1);
        Assert.All(markers.Where(m => m.inView), m => Assert.Equal(0f, Alpha(m)));

        hud.edgeKeepClear.Remove(cover);
        f.Run(0.1);
        Assert.All(markers.Where(m => m.inView), m => Assert.Equal(OffscreenIndicator.LabelAlpha(m.viewDepth), Alpha(m), 2));
    }

    public static TheoryData<string, Rect, Rect[], float> Clamps => new()
    {
        // name, label box, panels, expected y of the box afterwards (panels 4 px apart from what they push down)
        { "reaching up into a panel: brought just under it", new(100, 600, 200, 80), [Rect.MinMax(0, 650, 1280, 720)], 566 },
        { "clear of the panel: stays", new(100, 400, 200, 80), [Rect.MinMax(0, 650, 1280, 720)], 400 },
        { "over a panel from above (a button below the label): stays, to be hidden", new(100, 150, 200, 80), [Rect.MinMax(0, 0, 400, 200)], 150 },
        { "brought under one panel into another: under both", new(100, 600, 200, 80), [Rect.MinMax(0, 650, 1280, 720), Rect.MinMax(250, 600, 500, 660)], 516 },
        { "no room under the panel: stays, to be hidden", new(100, 20, 200, 80), [Rect.MinMax(0, 60, 1280, 720)], 20 },
        { "beside the panel: stays", new(500, 600, 200, 80), [Rect.MinMax(0, 650, 300, 720)], 600 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void ALabelReachingIntoAPanelAboveIsBroughtUnderIt(string name, Rect box, Rect[] panels, float expectedY)
    {
        var b = box;
        bool moved = LabelStack.ClampUnder(ref b, panels, 4f);
        Assert.True(MathF.Abs(expectedY - b.y) < 0.01f, $"{name}: at {b.y}, expected {expectedY}");
        Assert.Equal(expectedY != box.y, moved);
        Assert.Equal(box.x, b.x);
        if (moved) Assert.False(LabelStack.OverAnyPanel(b, panels), $"{name}: still over a panel");
    }

    [Fact]
    public void The_players_label_under_a_panel_hanging_over_it_stays_readable_just_under_it()
    {
        using var f = new StageFixture(mode: 1, level: 2);
        f.Run(2);
        var hud = f.Hud();
        var player = f.engine.FindObjectsOfType<OffscreenIndicator>().Single(m => m.rp.Must("rp").isPlayer);
        Assert.True(player.inView);
        float Alpha(OffscreenIndicator m) => m.m_Text.Must("the marker's text").Must<CanvasGroup>().alpha;
        // a panel from the top of the screen down to the middle of the player's label, as the timer is when it flies high
        var cam = MatchView(f);
        var cover = UIObjects.Create("cover", hud.screenCanvas.transform);
        cover.Stretch();
        cover.anchorMin = new Vector2(0f, (player.labelBox.yMin + player.labelBox.height * 0.5f) / cam.pixelHeight);
        hud.edgeKeepClear.Add(cover);
        f.Run(0.1);
        Assert.True(player.inView);
        Assert.True(Alpha(player) > 0.3f, "the player's label is hidden under the panel");
        float top = Placed(player).yMax;
        float panelBottom = cover.screenRect.yMin;
        Assert.True(top <= panelBottom, $"the player's label reaches {top}, the panel starts at {panelBottom}");
        Assert.True(panelBottom - top < 20f, $"the player's label stands {panelBottom - top} under the panel, not just under it");
    }

    [Fact]
    public void OnlyABoxThatReachesIntoAPanelCountsAsOver()
    {
        Rect[] panels = [Rect.MinMax(0, 600, 300, 720), Rect.MinMax(500, 650, 780, 720)];
        Assert.True(LabelStack.OverAnyPanel(new Rect(250, 580, 200, 74), panels));
        Assert.True(LabelStack.OverAnyPanel(new Rect(700, 640, 200, 74), panels));
        Assert.False(LabelStack.OverAnyPanel(new Rect(300, 600, 200, 74), panels)); // touching its edge only
        Assert.False(LabelStack.OverAnyPanel(new Rect(250, 400, 200, 74), panels));
        Assert.False(LabelStack.OverAnyPanel(new Rect(250, 580, 200, 74), ReadOnlySpan<Rect>.Empty));
    }
}
