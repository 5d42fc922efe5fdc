/*
 * Drives sliders, scroll views and text fields on a headless canvas and checks their values,
 * positions and events. Pointer and key actions go straight to the event system, because the base
 * class keeps the UI from reading the game's input. Builders such as Make and MakeList place a
 * widget at a known spot, so that canvas points passed through Screen hit it and expected values
 * follow from its size. Where layout or motion matters, the engine is ticked before the result is
 * read.
 */
using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

/// <summary>
/// Sliders keep their value inside the range, snap it to whole numbers when asked, and report a
/// change just when the stored value differs.
/// </summary>
public class SliderTests : UITestBase
{
    private Slider Make(float min, float max, bool whole)
    {
        Slider s = null!;
        engine.Build(() =>
        {
            s = UIFactory.Slider(canvas.transform, "Slider", new Vector2(500, 40), min, max, whole);
            // Anchored and placed from the lower-left corner, the slider covers x 100 to 600 and y
            // 100 to 140, which the pointer positions below rely on.
            s.rectTransform().Place(Vector2.Zero, new Vector2(500, 40), new Vector2(100, 100));
        });
        return s;
    }

    [Theory]
    [InlineData(0f, 4f, 2.4f, 2f)]
    [InlineData(0f, 4f, 2.6f, 3f)]
    [InlineData(0f, 2f, 7f, 2f)]
    [InlineData(0f, 2f, -3f, 0f)]
    [InlineData(10f, 100f, 55.5f, 56f)]
    public void WholeNumberSlidersSnapAndClamp(float min, float max, float set, float expected)
    {
        var s = Make(min, max, true);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = set;
        Assert.Equal(expected, s.value);
        s.value = set; // the same value again is no change
        // A new slider stands at its minimum, so a value that ends up there raises no event: -3 on
        // a range of 0 to 2 is clamped to 0 and nothing is reported. Other cases report once, with
        // the snapped value and not the one that was set.
        Assert.Equal(expected == min ? 0 : 1, seen.Count);
        if (seen.Count > 0) Assert.Equal(expected, seen[0]);
    }

    [Fact]
    public void PressingAndDraggingSetsTheValueFromThePointer()
    {
        var s = Make(0, 4, true);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // the handle slides between 20 and 480 units from the slider's left edge
        events.PointerDown(0, Screen(new Vector2(100 + 20 + 460 * 0.74f, 120)));
        // A share of 0.74 along the 460 units of travel gives 0.74 * 4 = 2.96, which snaps to 3.
        // Likewise 0.26 gives 1.04 and so 1.
        Assert.Equal(3, s.value);
        events.PointerMove(0, Screen(new Vector2(100 + 20 + 460 * 0.26f, 120))); // a small move already drags a slider
        Assert.Equal(1, s.value);
        events.PointerMove(0, Screen(new Vector2(-300, 120)));
        events.PointerUp(0, Screen(new Vector2(-300, 120)));
        Assert.Equal(0, s.value);
        // The release happens where the last move ended, so it adds no fourth event.
        Assert.Equal(new float[] { 3, 1, 0 }, seen);
        Assert.Equal(0f, s.fillRect!.anchorMax.X);

        s.interactable = false;
        // On a working slider this point near the right end would give (560 - 120) / 460 * 4 =
        // 3.8, so 4; staying at 0 shows that the press was ignored.
        events.Click(Screen(new Vector2(560, 120)));
        Assert.Equal(0, s.value);
    }
}

/// <summary>
/// Scroll positions are normalized: 1 is the top of a vertical list and 0 its bottom. Ten rows make
/// a content of 1014 units in a view of 600, which leaves 414 to scroll; the figures in these tests
/// come from that.
/// </summary>
public class ScrollTests : UITestBase
{
    private ScrollRect list = null!;

    private void MakeList(int rows, ScrollRect.MovementType movement)
    {
        engine.Build(() =>
        {
            list = UIFactory.ScrollList(canvas.transform, "List", new Vector2(400, 600));
            list.rectTransform().Place(Vector2.Zero, new Vector2(400, 600), new Vector2(200, 100));
            list.movementType = movement;
            for (int i = 0; i < rows; i++)
            {
                // The rows ask for no width of their own, so the list's layout has to stretch them
                // before a pointer can hit them.
                var row = UIFactory.Button(list.content!.transform, "Row" + i, "ROW " + i, new Vector2(0, 90));
                var le = row.gameObject.AddComponent<LayoutElement>();
                le.preferredHeight = 90;
            }
        });
        // One frame lets the layout size the content and the scrollbar; the tests read both
        // straight after this call.
        engine.Tick(1 / 60.0);
    }

    [Fact]
    public void ContentGrowsWithItsRowsAndStartsAtTheTop()
    {
        MakeList(10, ScrollRect.MovementType.Clamped);
        // 10 rows of 90, 9 gaps of 10, padding 12 + 12
        Assert.Equal(10 * 90 + 9 * 10 + 24, list.content!.rect.height, 2);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        // The bar's handle shows the visible share of the content, 600 / 1014, about 0.59.
        Assert.Equal(600f / 1014f, list.verticalScrollbar!.size, 2);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void NormalizedPositionStaysWithinBounds(float set, float expected)
    {
        MakeList(10, ScrollRect.MovementType.Clamped);
        list.verticalNormalizedPosition = set;
        Assert.Equal(expected, list.verticalNormalizedPosition, 3);
        Assert.Equal(expected, list.verticalScrollbar!.value, 2);
    }

    [Fact]
    public void WheelAndDragsNeverLeaveTheContentOutOfBounds()
    {
        MakeList(10, ScrollRect.MovementType.Clamped);
        var centre = Screen(new Vector2(380, 400));
        events.Scroll(centre, new Vector2(0, 3)); // up: already at the top
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        events.Scroll(centre, new Vector2(0, -2));
        // Two wheel steps move the list 120 units, 60 a step, so the position falls from 1 to
        // about 0.71.
        Assert.Equal(1f - 120f / 414f, list.verticalNormalizedPosition, 2);

        // a long upward drag ends at the bottom and not beyond
        events.PointerDown(0, centre);
        for (int i = 1; i <= 10; i++) { events.PointerMove(0, centre + new Vector2(0, 150 * i)); engine.Tick(1 / 60.0); }
        events.PointerUp(0, centre + new Vector2(0, 1500));
        // Frames run on after the release so that any motion left over from the drag has ended
        // before the position is read.
        engine.RunFrames(30);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticListSpringsBackAndAShortListCannotScroll()
    {
        MakeList(10, ScrollRect.MovementType.Elastic);
        var centre = Screen(new Vector2(380, 400));
        events.PointerDown(0, centre);
        events.PointerMove(0, centre - new Vector2(0, 50));
        events.PointerMove(0, centre - new Vector2(0, 250)); // pulled down past the top
        // Above 1 means that the content hangs below the view's top edge, which an elastic list
        // allows while it is held.
        Assert.True(list.verticalNormalizedPosition > 1.01f);
        events.PointerUp(0, centre - new Vector2(0, 250));
        engine.RunSeconds(1);
        Assert.Equal(1f, list.verticalNormalizedPosition, 2);

        // This call builds another list and points the field at it. Two rows need 2 * 90 + 10 + 24
        // = 214 units, less than the view's 600, so there is nothing to scroll and the position
        // reads 1.
        MakeList(2, ScrollRect.MovementType.Clamped);
        events.Scroll(Screen(new Vector2(380, 400)), new Vector2(0, -5));
        engine.Tick(1 / 60.0);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void DraggingTheListIsNoClickOnTheRowUnderThePointer()
    {
        MakeList(10, ScrollRect.MovementType.Clamped);
        int clicks = 0;
        var row = list.content!.GetChild(1).gameObject.GetComponent<Button>()!;
        row.onClick.AddListener(() => clicks++);
        var p = row.rectTransform().screenRect.center;
        events.PointerDown(0, p);
        // A move of 60 pixels is far enough to count as a drag, so the release on the next line
        // must not click the row.
        events.PointerMove(0, p + new Vector2(0, 60));
        events.PointerUp(0, p + new Vector2(0, 60));
        Assert.Equal(0, clicks);
        // The centre is read afresh, because the drag may have carried the row away from p.
        events.Click(row.rectTransform().screenRect.center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HorizontalPagerFollowsItsScrollbarAndDragsMoveTheBar()
    {
        ScrollRect pager = null!;
        Scrollbar bar = null!;
        engine.Build(() =>
        {
            var view = Element("Pager", canvas.transform, Vector2.Zero, new Vector2(600, 300), new Vector2(100, 100));
            view.pivot = Vector2.Zero;
            view.gameObject.AddComponent<Image>();
            view.gameObject.AddComponent<RectMask2D>();
            pager = view.gameObject.AddComponent<ScrollRect>();
            pager.horizontal = true; pager.vertical = false;
            pager.movementType = ScrollRect.MovementType.Clamped;
            var content = UIObjects.Create("Pages", view.transform);
            // The content stretches to the view's height and hangs from its left edge, so an
            // anchored x of 0 shows the first page and negative values bring in the later ones.
            content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(1800, 0); // three pages of 600
            pager.content = content;
            var barBg = Element("Bar", canvas.transform, Vector2.Zero, new Vector2(600, 20), new Vector2(100, 60));
            barBg.gameObject.AddComponent<Image>();
            bar = barBg.gameObject.AddComponent<Scrollbar>();
            bar.direction = Scrollbar.Direction.LeftToRight;
            pager.horizontalScrollbar = bar;
        });
        engine.Tick(1 / 60.0);
        Assert.Equal(0f, pager.horizontalNormalizedPosition, 3);
        Assert.Equal(1f / 3f, bar.size, 3);

        bar.value = 0.5f; // the middle page
        Assert.Equal(0.5f, pager.horizontalNormalizedPosition, 3);
        // Pages of 1800 in a view of 600 leave 1200 to scroll, and half of that is 600 to the
        // left.
        Assert.Equal(-600f, pager.content!.anchoredPosition.X, 1);

        var from = Screen(new Vector2(400, 250));
        events.PointerDown(0, from);
        events.PointerMove(0, from - new Vector2(50, 0));
        events.PointerMove(0, from - new Vector2(300, 0));
        events.PointerUp(0, from - new Vector2(300, 0));
        engine.Tick(1 / 60.0);
        // The drag adds 300 to the 600 already scrolled, 900 / 1200 = 0.75. The whole distance
        // from the press counts, including the first 50.
        Assert.Equal(0.75f, bar.value, 2);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewportCannotBeClicked()
    {
        MakeList(10, ScrollRect.MovementType.Clamped);
        var row = list.content!.GetChild(8).gameObject.GetComponent<Button>()!; // below the viewport
        int clicks = 0;
        row.onClick.AddListener(() => clicks++);
        events.Click(row.rectTransform().screenRect.center);
        Assert.Equal(0, clicks);
        // Row 8 starts 12 + 8 * 100 = 812 units down the content, outside the view of 600.
        // Scrolled to the bottom, 414 units are gone and it starts at 398, inside the view, so its
        // centre has to be read again for the click.
        list.verticalNormalizedPosition = 0;
        events.Click(row.rectTransform().screenRect.center);
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// The constructor makes a field limited to 8 characters and a button beside it to press elsewhere,
/// and collects the finished edits in ended. Tests call Focus first, since typed text and keys go
/// to the focused field.
/// </summary>
public class InputFieldTests : UITestBase
{
    private InputField field = null!;
    private readonly List<string> ended = new();

    public InputFieldTests()
    {
        engine.Build(() =>
        {
            field = UIFactory.InputField(canvas.transform, "Name", new Vector2(500, 70));
            field.rectTransform().Place(Vector2.Zero, new Vector2(500, 70), new Vector2(300, 300));
            field.characterLimit = 8;
            UIFactory.Button(canvas.transform, "Elsewhere", "OK", new Vector2(200, 80)).rectTransform().Place(Vector2.Zero, new Vector2(200, 80), new Vector2(1000, 300));
        });
        field.onEndEdit.AddListener(ended.Add);
    }

    /// <summary>
    /// The point lies in the middle of the field, which covers x 300 to 800 and y 300 to 370. This
    /// press also selects the text already there.
    /// </summary>
    private void Focus() => events.Click(Screen(new Vector2(550, 335)));

    [Fact]
    public void EnterEndsTheEditOnceWithTheTypedText()
    {
        Focus();
        Assert.True(field.isFocused);
        events.TypeText("GOBLIN");
        events.Key(UIKey.Backspace);
        events.TypeText("N!");
        events.Key(UIKey.Enter);
        Assert.False(field.isFocused);
        // GOBLIN loses its N to Backspace and gets N! after it, seven characters and so within the
        // limit.
        Assert.Equal(new[] { "GOBLIN!" }, ended);
        Assert.Null(events.currentSelectedGameObject);
        events.Key(UIKey.Enter); // no longer focused: nothing more
        Assert.Single(ended);
    }

    [Fact]
    public void PressingElsewhereEndsTheEdit()
    {
        Focus();
        events.TypeText("ABC");
        events.Click(Screen(new Vector2(1100, 340)));
        Assert.Equal(new[] { "ABC" }, ended);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void EscapeRestoresTheTextTheEditStartedWith()
    {
        field.text = "OLD";
        Focus();
        events.TypeText("NEW");
        Assert.Equal("NEW", field.text); // the first press selected all, so typing replaced it
        events.Key(UIKey.Escape);
        Assert.Equal("OLD", field.text);
        // Cancelling still ends the edit with an event, carrying the restored text; wasCanceled is
        // what tells a listener the two apart.
        Assert.Equal(new[] { "OLD" }, ended);
        Assert.True(field.wasCanceled);
    }

    [Theory]
    [InlineData("Zoë Ünal", "Zoë Ünal")]
    [InlineData("Łukasz", "Łukasz")]
    [InlineData("Жора", "Жора")]
    [InlineData("Ωμέγα", "Ωμέγα")]
    [InlineData("A😀B", "AB")]            // no glyph: left out rather than shown as a question mark
    [InlineData("中文X", "X")]
    [InlineData("SEVEN..😀", "SEVEN..")] // a pair that would pass the limit is not cut in two
    public void TypedLettersGoInWhenTheFontCanDrawThemAndStayWithinTheLimit(string typed, string expected)
    {
        Focus();
        events.TypeText(typed);
        Assert.Equal(expected, field.text);
        // Going by runes checks a surrogate pair as one character, and half a pair left behind
        // would show up as the replacement character.
        Assert.All(field.text.EnumerateRunes(), r => Assert.True(UIFont.Default.CanDraw(r.Value), $"U+{r.Value:X4} drawable"));
    }

    [Theory]
    [InlineData("ABCDEFGHIJK", "ABCDEFGH")]
    [InlineData("LINE\nBREAK", "LINEBREA")]
    [InlineData("", "")]
    public void PasteIsCappedAtTheCharacterLimitAndStaysOnOneLine(string clip, string expected)
    {
        Focus();
        events.clipboard = clip;
        events.Key(UIKey.Paste);
        // The line break is dropped before the limit is applied: LINEBREAK has nine letters and
        // loses just its last one.
        Assert.Equal(expected, field.text);
        Assert.Equal(expected.Length, field.caretPosition);
    }

    [Fact]
    public void SelectionCaretMovesAndCopyCut()
    {
        Focus();
        events.TypeText("ABCDE");
        events.Key(UIKey.Home);
        events.Key(UIKey.Right);
        events.Key(UIKey.Right, shift: true);
        events.Key(UIKey.Right, shift: true);
        // Home and one Right put the caret after A, and two shifted moves stretch the selection
        // over B and C.
        Assert.Equal("BC", field.selectedText);
        events.Key(UIKey.Cut);
        Assert.Equal("ADE", field.text);
        Assert.Equal("BC", events.clipboard);
        events.Key(UIKey.End);
        events.Key(UIKey.Paste);
        Assert.Equal("ADEBC", field.text);
        events.Key(UIKey.SelectAll);
        events.Key(UIKey.Delete);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void ALongTextSlidesSoTheCaretStaysInTheField()
    {
        // A limit of 0 lifts the cap of 8, so the text can outgrow the field.
        field.characterLimit = 0;
        Focus();
        events.TypeText("A NAME FAR TOO LONG FOR THIS LITTLE FIELD");
        var t = field.textComponent;
        Assert.NotNull(t);
        Assert.NotNull(t.rectTransform.parentRect);
        var area = t.rectTransform.parentRect.screenRect;
        // The caret's offset is in canvas units from the text's left edge, so it is scaled to
        // pixels before being added to the screen position.
        float CaretOnScreen() { return t.rectTransform.screenRect.xMin + t.CaretX(field.caretPosition) * canvas.scaleFactor; }
        Assert.InRange(CaretOnScreen(), area.xMin, area.xMax + 0.01f);
        Assert.True(t.rectTransform.screenRect.xMin < area.xMin); // the start has slid out on the left
        events.Key(UIKey.Home);
        Assert.Equal(area.xMin, t.rectTransform.screenRect.xMin, 2);
        Assert.InRange(CaretOnScreen(), area.xMin, area.xMax);
    }

    [Fact]
    public void NumberFieldsRefuseOtherCharacters()
    {
        field.contentType = InputField.ContentType.IntegerNumber;
        Focus();
        events.TypeText("-1a2-3");
        // The letter is refused, and so is the second minus, as a sign is taken at the start but
        // not after a digit. The digits around them still go in.
        Assert.Equal("-123", field.text);
    }
}
