/*
 * Checks how text is shaped, sized and cached, and how log lines are routed. The shaping tests
 * call TextRasterizer.Layout directly and compare glyph positions through X. The sizing and
 * caching tests put a label in a TestEngine, step frames and read DrawnFontSize or the
 * rasterisation count, then measure the text again at the drawn size to see whether it fits. The
 * log test stands apart: it swaps process-wide console and log settings and puts them back.
 */
using Topten.RichTextKit;

namespace Kelvaro.Engine.Tests;

public class TextTests
{
    /// <summary>
    /// The null stands where other tests pass a width, so lines are laid out without a limit to
    /// wrap at.
    /// </summary>
    private static readonly TextStyle Style = new(32, false, HorizontalAlign.Right, null, Color.White, Color.Black, 0);

    /// <summary>Where the glyph drawn for a code point starts on the line (its cluster's glyph).</summary>
    private static float X(TextBlock block, int codePoint)
    {
        // Clusters gives the code point behind a glyph, and the result is the run's start plus the
        // glyph's place inside the run. A code point merged into an earlier one's cluster has no
        // entry of its own and ends in the exception.
        foreach (var run in block.FontRuns)
            for (var i = 0; i < run.Glyphs.Length; i++)
                if (run.Clusters[i] == codePoint)
                    return run.XCoord + run.GlyphPositions[i].X;
        throw new InvalidOperationException($"no glyph for code point {codePoint}");
    }

    [Fact]
    public void A_persian_word_is_shaped_into_joined_forms_and_runs_right_to_left()
    {
        var word = TextRasterizer.Layout("سبز", Style);
        var alone = TextRasterizer.Layout("س", Style);
        var run = word.FontRuns.Single();
        Assert.Equal(TextDirection.RTL, run.Direction);
        // The first letter takes its joining (initial) form, not the isolated one.
        var isolatedSeen = alone.FontRuns.Single().Glyphs.ToArray().Single();
        // The lone letter gives the isolated glyph; finding it in the word would mean the letters
        // were not joined.
        Assert.DoesNotContain(isolatedSeen, run.Glyphs.ToArray());
        // Logical order runs right to left on screen.
        Assert.True(X(word, 0) > X(word, 1));
        Assert.True(X(word, 1) > X(word, 2));
    }

    [Fact]
    public void Digits_in_a_persian_line_keep_their_order()
    {
        const string line = "هزینه ورودی 50 سکه";
        var block = TextRasterizer.Layout(line, Style);
        // Char indexes can serve as code point indexes because the line has no surrogate pairs:
        // the 5 is at 12, the 0 at 13 and the last word's first letter at 15.
        var five = line.IndexOf('5');
        Assert.True(X(block, five) < X(block, five + 1), "5 stands left of 0");
        Assert.True(X(block, 0) > X(block, five), "the line starts at the right");
        Assert.True(X(block, line.IndexOf('س')) < X(block, five), "the last word is left of the number");
    }

    [Fact]
    public void A_text_is_rasterised_again_only_when_its_text_or_style_changes()
    {
        using var t = new TestEngine();
        var text = Ui.Label(null, "Label", "سلام", 30, Vec2.Half, Vec2.Zero, new Vec2(300, 60));
        t.Engine.Step(3);
        var after = t.Engine.Stats.TextRasterisations;
        Assert.Equal(1, after);
        text.Color = Color.Red;                    // a tint, not a new picture
        text.Transform.AnchoredPosition = new Vec2(10, 10);
        t.Engine.Step(3);
        Assert.Equal(after, t.Engine.Stats.TextRasterisations);
        // Each of the two changes gets its own frame, so that each costs a rasterisation of its
        // own and the count rises by 2.
        text.Value = "سلام 2";
        t.Engine.Step(1);
        text.FontSize = 40;
        t.Engine.Step(1);
        Assert.Equal(after + 2, t.Engine.Stats.TextRasterisations);
    }

    /// <summary>
    /// A positive expectation is the drawn size itself, 0 asks for a size between the unscaled and
    /// the fully scaled one, and -1 for the unscaled size.
    /// </summary>
    [Theory]
    [InlineData("Go", 300, 80, 1.5f, 33)]           // room enough: the whole scale
    [InlineData("Go", 300, 30, 1.5f, 22)]           // a box no taller than the set size: the set size, not less
    [InlineData("در حال جستجو", 300, 36, 1.25f, 0)]   // between: larger than before, smaller than the scale (the box's height holds it back)
    [InlineData("Powers", 70, 80, 1.5f, -1)]         // too wide even unscaled: as narrow as without the scale
    public void A_larger_text_scale_grows_texts_only_as_far_as_their_boxes_hold_them(string value, float width, float height, float scale, float expected)
    {
        using var t = new TestEngine();
        var text = Ui.Label(null, "Label", value, 22, Vec2.Half, Vec2.Zero, new Vec2(width, height));
        t.Engine.Step(1);
        var unscaled = text.DrawnFontSize;
        t.Engine.TextScale = scale;
        text.Value += " ";                                  // drawn again at the new scale
        t.Engine.Step(1);
        var style = new TextStyle(text.DrawnFontSize, false, HorizontalAlign.Center, width, Color.White, Color.Black, 0);
        var block = TextRasterizer.Layout(text.Value, style);
        // A text that grew must still fit the height of its box; one that is too tall even
        // unscaled passes as long as it did not grow.
        Assert.True(block.MeasuredHeight <= height + 0.5f || text.DrawnFontSize <= unscaled, $"{text.DrawnFontSize} leaves a box {height} high");
        Assert.True(text.DrawnFontSize >= unscaled, $"{text.DrawnFontSize} below the unscaled {unscaled}");
        // For the case that lands here 22 * 1.25 = 27.5, so the size must stay at or below 27 and
        // be at least 0.5 above the unscaled one.
        if (expected == 0) Assert.InRange(text.DrawnFontSize, unscaled + 0.5f, 22 * scale - 0.5f);
        else Assert.Equal(expected < 0 ? unscaled : expected, text.DrawnFontSize, 0.6f);
    }

    [Theory]
    [InlineData("Powers", 70, false)]                // one word wider than its box: it shrinks, it does not break
    [InlineData("Ping :35 great", 120, true)]        // one line that does not wrap stays inside its box
    [InlineData("در حال جستجو", 80, false)]
    [InlineData("Go", 200, false)]                    // what fits keeps its size
    public void A_text_shrinks_before_it_breaks_a_word_or_leaves_its_box(string value, float width, bool oneLine)
    {
        using var t = new TestEngine();
        var text = Ui.Label(null, "Label", value, 22, Vec2.Half, Vec2.Zero, new Vec2(width, 40));
        text.Wrap = !oneLine;
        t.Engine.Step(2);
        var style = new TextStyle(text.DrawnFontSize, false, HorizontalAlign.Center, null, Color.White, Color.Black, 0);
        // A wrapping text may break between words, so each word is measured alone; with wrapping
        // off the whole value must fit as one piece.
        foreach (var word in oneLine ? [value] : value.Split(' '))
            Assert.True(TextRasterizer.Layout(word, style).MeasuredWidth <= width + 0.5f, $"\"{word}\" runs past {width} at {text.DrawnFontSize}");
        if (value == "Go") Assert.Equal(22, text.DrawnFontSize);
    }

    [Fact]
    public void Diagnostic_lines_go_to_the_file_and_reach_the_console_only_when_verbose_without_their_colour_tags()
    {
        var file = Path.Combine(Path.GetTempPath(), "kelvaro-log-" + Guid.NewGuid().ToString("N") + ".log");
        var console = new StringWriter();
        var previous = Console.Out;
        // Log and Console are shared by the whole process, so the settings are kept here and put
        // back in the finally block even when an assertion fails.
        var (quiet, verbose) = (Log.Quiet, Log.Verbose);
        try
        {
            Console.SetOut(console);
            Log.Quiet = false;
            Log.OpenFile(file);
            // A fresh marker tells this test's lines from whatever else reaches the shared
            // console.
            var marker = Guid.NewGuid().ToString("N");
            Log.Debug($"SaveFile: character = <color=yellow>boy</color> {marker}-1");
            Log.Verbose = true;
            Log.Debug($"{marker}-2");
            Log.Info($"<b>scene</b> {marker}-3");
            var shown = console.ToString();
            Assert.DoesNotContain(marker + "-1", shown);
            Assert.Contains(marker + "-2", shown);
            Assert.Contains("scene " + marker + "-3", shown);
            // The line held back from the console must still be in the file, with the tags gone
            // and the text between them kept.
            var kept = File.ReadAllText(file);
            Assert.Contains("SaveFile: character = boy " + marker + "-1", kept);
            Assert.DoesNotContain("<color", kept);
        }
        finally
        {
            Console.SetOut(previous);
            (Log.Quiet, Log.Verbose) = (quiet, verbose);
            File.Delete(file);
        }
    }
}
