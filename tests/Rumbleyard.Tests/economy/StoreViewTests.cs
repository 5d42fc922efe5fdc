/*
 * Checks where the menu figure and its stand fall on screen against the outfit store's detail
 * card, over several tabs and screen sizes. Each test builds its own StoreRun and has Settled open
 * the store and wait. World points are then projected through the returned camera and compared in
 * pixels with the card's rectangle, Y growing upward.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

public class StoreViewTests
{
    [Theory]
    [InlineData(2, 1280, 720)]
    [InlineData(3, 1280, 720)]
    [InlineData(2, 1920, 1080)]
    [InlineData(3, 1024, 768)]
    public void In_the_hat_and_face_tabs_the_head_stands_clear_above_the_detail_card(int tab, int width, int height)
    {
        using var s = new StoreRun();
        var (cam, card) = Settled(s, tab, width, height);
        var fig = s.engine.FindObjectOfType<RagdollStatic>().Must("the menu figure");
        var head = fig.skinMainInfo.Must("the figure's body").head.Must("its head");
        var at = cam.WorldToScreenPoint(head.position);
        // Depth comes first, since a point behind the camera can still project to believable X and
        // Y values.
        Assert.True(at.Z > 0, "the head is in front of the camera");
        // the head is seen above the card, well inside the screen, over the card's middle rather than at the screen's edge
        Assert.True(at.Y > card.yMax + 0.12f * cam.pixelHeight, $"head at {at}, card top {card.yMax}");
        // With a pixel height of 720, the head must be more than 86.4 px above the card's top and
        // below 612 px.
        Assert.True(at.Y < 0.85f * cam.pixelHeight, $"head at {at} leaves no room for a hat");
        Assert.InRange(at.X, card.x + card.width * 0.25f, card.x + card.width * 0.75f);
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(1, 1920, 1080)]
    [InlineData(1, 2560, 1440)]
    [InlineData(1, 1680, 1050)] // 16:10
    [InlineData(1, 1920, 1200)]
    [InlineData(1, 1024, 768)]  // 4:3
    public void The_figures_stand_keeps_within_the_left_edge_of_the_detail_card(int tab, int width, int height)
    {
        using var s = new StoreRun();
        var (cam, card) = Settled(s, tab, width, height);
        // The leftmost corner decides; depth and height play no part here.
        float left = StandOnScreen(s, cam).Min(p => p.X);
        Assert.True(left >= card.x, $"the stand reaches {left} px, the card starts at {card.x} px");
    }

    [Theory]
    [InlineData(2, 1920, 1080)]
    [InlineData(3, 1280, 720)]
    [InlineData(2, 1680, 1050)]
    [InlineData(3, 1024, 768)]
    public void In_the_close_view_of_the_head_nothing_of_the_stand_shows_round_the_detail_card(int tab, int width, int height)
    {
        using var s = new StoreRun();
        var (cam, card) = Settled(s, tab, width, height);
        foreach (var p in StandOnScreen(s, cam))
        {
            // Corners behind the camera or off the screen cannot be seen, so only the rest must
            // lie under the card, its edges included.
            bool onScreen = p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height;
            bool underCard = p.X >= card.x && p.X <= card.xMax && p.Y >= card.y && p.Y <= card.yMax;
            Assert.False(onScreen && !underCard, $"the stand shows at {p.X:F0},{p.Y:F0} beside the card {card}");
        }
    }

    // every corner of the stand and its rim, where the camera sees it
    private static IEnumerable<System.Numerics.Vector3> StandOnScreen(StoreRun s, Camera cam)
    {
        foreach (var name in new[] { "Stand", "StandRim" })
        {
            // First throws when no renderer has the name, so a renamed part fails the test instead
            // of yielding no points.
            var part = s.engine.FindObjectsOfType<MeshRenderer>().First(r => r.gameObject.name == name);
            foreach (var v in part.mesh.Must("the stand's mesh").vertices)
                yield return cam.WorldToScreenPoint(part.transform.TransformPoint(v));
        }
    }

    // the outfit store open on a tab at a screen size, once the camera has glided over: the camera and the detail card's place
    private static (Camera cam, Rect card) Settled(StoreRun s, int tab, int width, int height)
    {
        UISystem.Get(s.engine).SetScreenSize(width, height);
        var store = s.Open(0, tab);
        // The condition never holds, so the wait runs to its 2.5 limit.
        s.run.RunUntil(() => false, 2.5);
        var card = store.transform.Find("Detail").Must("the detail card").gameObject.Rect().screenRect;
        return (Camera.main.Must("the menu camera"), card);
    }
}

