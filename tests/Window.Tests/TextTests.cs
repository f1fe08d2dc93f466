/*
 * Checks fonts and text layout by numbers, without looking at pixels. FontLibrary supplies a stack
 * of faces, the stack picks a face for each character, and TextLayout turns a string into
 * positioned glyphs, which the tests read back through Layout and Lines. TextLabel sits on top and
 * keeps its layout between calls. FontLibrary is static and shared by the whole process, so a test
 * that changes its Source has to put the old one back.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;

namespace Window_Tests;

public sealed class TextTests
{
    private static IEnumerable<string> LauncherTexts() =>
        HotFixBridge.LanguageList_chs.Concat(HotFixBridge.LanguageList_cht).Concat(HotFixBridge.LanguageList_us);

    /// <summary>
    /// Goes through runes rather than chars, so a character stored as a surrogate pair is looked up
    /// once by its full code point. FaceOf is negative when no face has the character. All misses
    /// are gathered before the assertion, so one failure lists every one of them.
    /// </summary>
    [Fact]
    public void TheDefaultFontsHaveEveryCharacterOfTheLauncherTexts()
    {
        var font = FontLibrary.Default;
        Assert.Equal(2, font.Faces.Count);
        var missing = new SortedSet<string>();
        foreach (var text in LauncherTexts())
            foreach (var rune in text.EnumerateRunes())
                if (font.FaceOf(rune.Value) < 0) missing.Add($"U+{rune.Value:X4} in \"{text}\"");
        Assert.Empty(missing);
    }

    /// <summary>
    /// The kerning test below measures 'A' in both faces, so the 0 expected here shows that the
    /// earlier face wins and the second is only asked for what the first lacks.
    /// </summary>
    [Theory]
    [InlineData('A', 0)]
    [InlineData('游', 0)]   // simplified
    [InlineData('錯', 0)]   // traditional
    [InlineData('Ж', 1)]    // only the fallback face has Cyrillic
    [InlineData('∑', 1)]
    [InlineData(0xE123, FontStack.Missing)] // private use: no face has it
    public void EachCharacterComesFromTheFirstFaceThatHasIt(int codepoint, int face)
    {
        Assert.Equal(face, FontLibrary.Default.FaceOf(codepoint));
    }

    /// <summary>
    /// The GUID makes a name that nothing can have looked up before, so its error must be logged
    /// during this capture. The filter on the name leaves out other errors.
    /// </summary>
    [Fact]
    public void AMissingFontIsReportedOnceByNameAndTheDefaultStandsIn()
    {
        using var capture = ConsoleLogger.Capture();
        var stack = FontLibrary.Get("NoSuchFont-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(FontLibrary.Default.Faces, stack.Faces);
        Assert.Single(capture.Texts(LogLevel.Error), t => t.Contains("NoSuchFont-"));
    }

    private static TextLayout Layout(string text, float width, TextAlignment alignment = TextAlignment.TopLeft, bool wrap = true, float size = 20, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Build(text, FontLibrary.Default, size, width, 400, alignment, wrap, rich, 1f);
        return layout;
    }

    /// <summary>
    /// Rebuilds the visible lines by grouping glyphs with exactly the same Y, sorted from top to
    /// bottom. An empty line has no glyphs and so no entry: "a\nb\n\nc" would give three strings
    /// although the layout counts four lines. Trailing spaces are trimmed, but a space at the start
    /// of a line would remain and show up in a comparison.
    /// </summary>
    private static List<string> Lines(TextLayout layout)
    {
        var lines = new SortedDictionary<float, string>();
        foreach (var g in layout.Glyphs)
            lines[g.Y] = (lines.TryGetValue(g.Y, out var l) ? l : "") + char.ConvertFromUtf32(g.Codepoint);
        return lines.Values.Select(l => l.TrimEnd()).ToList();
    }

    [Fact]
    public void LatinWrapsAtSpacesAndChineseBetweenCharactersButNotBeforeClosingPunctuation()
    {
        var latin = Layout("Failed to update patch manifest", 150);
        var latinLines = Lines(latin);
        Assert.True(latinLines.Count > 1);
        Assert.Equal("Failed to update patch manifest", string.Join(" ", latinLines)); // broken only at spaces, none kept at line starts
        Assert.True(latin.Width <= 150);

        // Room for five ideographs: "，" would be sixth, so the break goes before the character it follows.
        float adv = FontLibrary.Default.Faces[0].Advance('资', 20);
        // The fifth character 中 would fit, but it moves down with the comma so that the comma does
        // not start a line. Without the comma, in the next check, the line keeps all five.
        Assert.Equal(["资源同步", "中，请"], Lines(Layout("资源同步中，请", adv * 5.5f)));
        Assert.Equal(["资源同步中", "请稍后"], Lines(Layout("资源同步中请稍后", adv * 5.5f)));

        // Four lines less one is the number of breaks, so the empty line counts too.
        Assert.Equal(3, Layout("a\nb\n\nc", 1000).LineCount - 1);
        Assert.Equal(1, Layout("no wrap at all here", 40, wrap: false).LineCount);
    }

    [Fact]
    public void AlignmentPlacesLinesInTheBox()
    {
        float left = Layout("abc", 300, TextAlignment.TopLeft).Glyphs[0].X;
        var centred = Layout("abc", 300, TextAlignment.Center);
        var right = Layout("abc", 300, TextAlignment.BottomRight);
        // The same text at the same size has one width in any alignment, so this value serves the
        // right-aligned check as well.
        float width = centred.Width;
        Assert.Equal(0, left);
        Assert.Equal(MathF.Round((300 - width) / 2), centred.Glyphs[0].X);
        Assert.Equal(MathF.Round(300 - width), right.Glyphs[0].X);
        Assert.True(right.Glyphs[0].Y > centred.Glyphs[0].Y);
        Assert.True(centred.Glyphs[0].Y > 0);
    }

    /// <summary>
    /// Recognised tags leave no glyphs, so the indexes are a=0, b=1, c=2, d=3. c sits inside both
    /// tags and carries both settings, while d comes after the closing tags and shows that bold has
    /// ended and that the name "red" equals #FF0000.
    /// </summary>
    [Fact]
    public void MarkupSetsBoldAndColourAndUnknownTagsStayAsText()
    {
        var layout = Layout("a<b>b<color=#FF0000>c</color></b><color=red>d</color><i>e", 1000);
        var text = string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        Assert.Equal("abcd<i>e", text);
        var g = layout.Glyphs;
        Assert.Equal((false, false), (g[0].Bold, g[0].HasColor));
        Assert.Equal((true, false), (g[1].Bold, g[1].HasColor));
        Assert.Equal((true, true, new Color(1, 0, 0)), (g[2].Bold, g[2].HasColor, g[2].Color));
        Assert.Equal((false, true, new Color(1, 0, 0)), (g[3].Bold, g[3].HasColor, g[3].Color));
        // Bold is wider.
        Assert.True(Layout("<b>m</b>", 100).Width > Layout("m", 100).Width);
        // Markup off: everything is text.
        Assert.Equal(8, Layout("<b>x</b>", 1000, rich: false).Glyphs.Count);
    }

    [Fact]
    public void AnUnchangedLabelKeepsItsLayoutAndAllocatesNothing()
    {
        using var scene = new Scene();
        var label = new SceneObject("l").Attach<TextLabel>();
        label.Text = HotFixBridge.LanguageList_chs[2];
        var first = label.LayoutFor(0.5f, 300, 80);
        // Taken after the first build, so later values show only the rebuilds caused below.
        int builds = first.Builds;
        Allocations.WarmUp(() => label.LayoutFor(0.5f, 300, 80));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) label.LayoutFor(0.5f, 300, 80);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(builds, first.Builds);

        label.Text = HotFixBridge.LanguageList_us[2];
        // A new text costs exactly one rebuild, and so does the new first argument in the next
        // call. Reading the last count through "first" shows that the label refills one layout
        // object instead of making another.
        Assert.Equal(builds + 1, label.LayoutFor(0.5f, 300, 80).Builds);
        label.LayoutFor(1f, 300, 80);
        Assert.Equal(builds + 2, first.Builds);
    }

    [Fact]
    public void WithoutFontFilesTextIsMeasuredForTheBuiltInFontAndEachMissingFileIsReportedOnce()
    {
        var original = FontLibrary.Source;
        using var capture = ConsoleLogger.Capture();
        try
        {
            // Relies on a new Source making the library load its fonts again, since earlier tests
            // may already have loaded them.
            FontLibrary.Source = _ => null;
            var stack = FontLibrary.Default;
            Assert.Empty(stack.Faces);
            var layout = new TextLayout();
            layout.Build("初始化 ok", stack, 20, 400, 100, TextAlignment.Center, true, true, 1f);
            Assert.All(layout.Glyphs, g => Assert.Equal(FontStack.BuiltinFont, g.Face));
            Assert.True(layout.Width > 0);
            // A second lookup must not report again; it has to run before the errors are read,
            // where two means one for each file.
            FontLibrary.Get("Default");
            var errors = capture.Texts(LogLevel.Error);
            Assert.Equal(2, errors.Count);
            Assert.Contains(errors, e => e.Contains("NotoSansCJKsc-Subset.otf"));
            Assert.Contains(errors, e => e.Contains("DejaVuSans-Subset.ttf"));
        }
        finally
        {
            FontLibrary.Source = original;
        }
    }

    [Theory]
    [InlineData(0)] // the Chinese face's Latin
    [InlineData(1)] // the fallback face
    public void PairsTheFontKernsComeCloserAndEveryLetterStartsOnAWholePixel(int faceIndex)
    {
        var face = FontLibrary.Default.Faces[faceIndex];
        Assert.True(face.HasKerning);
        Assert.True(face.Kerning('A', 'V', 40) < 0f);
        Assert.True(face.Kerning('T', 'o', 40) < -1.5f, $"T o kerning {face.Kerning('T', 'o', 40)}");
        Assert.Equal(0f, face.Kerning('n', 'n', 40));

        // A stack of this face alone makes it supply the letters; in the default stack face 0
        // would take the Latin ones even when face 1 is under test.
        var stack = new FontStack("one face", face);
        var kerned = new TextLayout();
        kerned.Build("Tool", stack, 40, 1000, 100, TextAlignment.TopLeft, false, false, 1f);
        var g = kerned.Glyphs;
        Assert.All(g, p => Assert.Equal(MathF.Round(p.X), p.X));
        // The sum is rounded once, not each part: an advance of 24.4 with kerning of -2 would give
        // 22.4, so 22 pixels. Both sides of the next check are whole numbers, so it asks for "o"
        // to sit at least 2 pixels closer than without kerning.
        Assert.Equal(MathF.Round(face.Advance('T', 40) + face.Kerning('T', 'o', 40)), g[1].X - g[0].X);
        Assert.True(g[1].X - g[0].X < MathF.Round(face.Advance('T', 40)) - 1, "o tucks under the T");
    }
}
