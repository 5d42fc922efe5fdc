/*
 * Checks how text becomes glyphs: font widths, colour tags, wrapping and best fit. Label builds a
 * text of size 40 in a box of a given size, and the tests read the result through EnsureLayout or
 * through properties such as lineCount. Changing the text or its overflow mode must give a new
 * layout on the next read, without a frame being ticked.
 */
using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

public class TextTests : UITestBase
{
    private Text Label(string s, Vector2 size)
    {
        Text t = null!;
        engine.Build(() =>
        {
            var rt = Element("Label", canvas.transform, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
            t = rt.gameObject.AddComponent<Text>();
            t.text = s;
            t.fontSize = 40;
        });
        return t;
    }

    [Fact]
    public void FontShipsWithTheProgramAndGivesRealWidths()
    {
        var f = UIFont.Default;
        Assert.True(f.hasMetrics, "the bundled font was not found next to the program");
        Assert.True(f.Measure("WWWW", 40) > f.Measure("iiii", 40) * 1.5f);
    }

    [Theory]
    [InlineData("<color=#FF0000>RED</color> AND PLAIN", "RED AND PLAIN", 3)]
    [InlineData("GET <color=#00FF0080>50</color> GEMS", "GET 50 GEMS", 2)]
    [InlineData("A <b>tag</b> we do not know", "A <b>tag</b> we do not know", 0)]
    [InlineData("<color=#XYZ>bad</color>", "<color=#XYZ>bad", 0)]
    public void ColourTagsColourTheirGlyphsAndAreNotShown(string source, string shown, int coloured)
    {
        var t = Label(source, new Vector2(2000, 100));
        var l = t.EnsureLayout();
        var chars = new string(Enumerable.Range(0, l.glyphCount).Select(i => (char)l.glyphs[i].codepoint).ToArray());
        Assert.Equal(shown, chars);
        // A glyph's color is an index into the layout's colors, and a negative one means that no
        // tag applies. A malformed opening tag stays visible and colours nothing, though its
        // closing tag is still taken out.
        Assert.Equal(coloured, Enumerable.Range(0, l.glyphCount).Count(i => l.glyphs[i].color >= 0));
        if (coloured > 0)
        {
            int first = Enumerable.Range(0, l.glyphCount).First(i => l.glyphs[i].color >= 0);
            var c = l.colors[l.glyphs[first].color];
            Assert.True(c.r == 1 || c.g == 1);
        }
    }

    [Fact]
    public void WrapsAtSpacesAndExplicitBreaksAndKeepsLinesInsideTheWidth()
    {
        var t = Label("THE QUICK BROWN FOX JUMPS OVER THE LAZY DOG\nAGAIN", new Vector2(300, 400));
        var l = t.EnsureLayout();
        Assert.True(l.lineCount >= 4);
        for (int i = 0; i < l.lineCount; i++) Assert.True(l.lineWidths[i] <= 300.01f, $"line {i} is {l.lineWidths[i]} wide");
        // no word is split: every line starts with a letter that follows a space or a break in the source
        for (int g = 1; g < l.glyphCount; g++)
            if (l.glyphs[g].line != l.glyphs[g - 1].line && l.glyphs[g].codepoint != ' ')
                Assert.True(t.text[l.glyphs[g].charIndex - 1] is ' ' or '\n');
        // Without wrapping, the line break in the source is the one thing left that starts a line,
        // hence two lines.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(2, t.lineCount);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        var t = Label("A VERY LONG TITLE THAT DOES NOT FIT", new Vector2(300, 60));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 60;
        int size = t.usedFontSize;
        // The upper bound is 59 and not 60, so a fit that never shrank the text would fail.
        Assert.InRange(size, 10, 59);
        var l = t.EnsureLayout();
        Assert.True(l.height <= 60.01f && l.width <= 300.01f);
        t.text = "OK";
        // The short text grows again, but the box's height holds it below the maximum: 60 / 1.05 =
        // 57.1, so size 57.
        Assert.Equal(Math.Min(60, (int)(60 / 1.05f)), t.usedFontSize);
    }
}
