/*
 * Checks links in RichText: which link a tap reports, how links behave across line breaks, and how
 * markup becomes plain text and runs. Setup builds a 1200×200 text and collects onLinkClick names
 * in a list; the tests turn a run's Start and Length into screen rectangles through the layout and
 * click their centres. The last test calls RichTextMarkup.Parse without any UI.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class RichTextLinkTests
{
    private static (UiFixture Ui, RichText Text, List<string> Tapped) Setup(string markup)
    {
        var ui = new UiFixture();
        var o = ui.Element(ui.Canvas(), "Terms", new(100, 100), new(1200, 200));
        var text = o.AddComponent<RichText>();
        text.fontSize = 40;
        text.text = markup;
        var tapped = new List<string>();
        text.onLinkClick.AddListener(tapped.Add);
        ui.Frame();
        return (ui, text, tapped);
    }

    /// <summary>The middle of the first stretch of the text covered by the link <paramref name="name"/>.</summary>
    private static Vector2 LinkPoint(UiFixture ui, RichText text, string name)
    {
        var run = text.Runs.First(r => r.Link == name);
        // RangeRects gives a rectangle per line covered; index 0 is the first line's part. Its
        // centre is used directly as a pointer position.
        return text.GetLayout(ui.Ui.TextMeasurer).RangeRects(run.Start, run.Length)[0].Center;
    }

    [Fact]
    public void Tapping_a_link_reports_its_name()
    {
        var (ui, text, tapped) = Setup("Read our <a href=\"terms\">terms</a> and the <a href='privacy'>privacy policy</a>.");

        var p = LinkPoint(ui, text, "privacy");
        ui.Input.Click(p.X, p.Y);
        ui.Frame(2);

        Assert.Equal(["privacy"], tapped);
        Assert.Equal("Read our terms and the privacy policy.", text.DisplayText);
    }

    [Fact]
    public void Tapping_plain_text_or_sliding_from_one_link_to_another_reports_nothing()
    {
        var (ui, text, tapped) = Setup("Read our <a href=\"terms\">terms</a> and the <a href=\"privacy\">privacy policy</a>.");
        var r = text.ScreenRect;

        ui.Input.Click(r.X + 5, r.Y + 5); // "Read"
        ui.Frame(2);
        // Pressing on one link and letting go over another must not count as a tap on either.
        ui.Input.MovePointer(LinkPoint(ui, text, "terms"));
        ui.Input.PointerDown();
        ui.Frame();
        ui.Input.MovePointer(LinkPoint(ui, text, "privacy"));
        ui.Input.PointerUp();
        ui.Frame();

        Assert.Empty(tapped);
    }

    [Fact]
    public void A_link_that_wraps_onto_the_next_line_answers_on_both_lines()
    {
        // The x's use up most of the first line, so the link starts there and breaks onto the
        // second.
        var (ui, text, tapped) = Setup("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx <a href=\"long\">a link that wraps over the end</a>");
        var run = text.Runs.First(r => r.Link == "long");
        var rects = text.GetLayout(ui.Ui.TextMeasurer).RangeRects(run.Start, run.Length);
        Assert.Equal(2, rects.Count);

        foreach (var p in rects.Select(x => x.Center))
        {
            ui.Input.Click(p.X, p.Y);
            ui.Frame(2);
        }

        Assert.Equal(["long", "long"], tapped);
    }

    [Theory]
    [InlineData("a < b and c > d", "a < b and c > d", null)]
    [InlineData("<a href=\"x\">open to the end", "open to the end", "x")]
    [InlineData("no link</a> here", "no link here", null)]
    [InlineData("<color=#ff0000><a href=x>red</a></color>", "red", "x")]
    [InlineData("one<br>two <b>bold</b>", "one\ntwo bold", null)]
    [InlineData("<unknown>tag", "<unknown>tag", null)]
    public void Markup_is_read_without_losing_text(string markup, string plain, string? link)
    {
        // An unclosed link runs to the end, a stray closing tag is dropped, and an unknown tag
        // stays as text.
        var parsed = RichTextMarkup.Parse(markup);
        Assert.Equal(plain, parsed.Plain);
        // Without a link FirstOrDefault returns a default run whose Link is null, which matches
        // the null expected.
        Assert.Equal(link, parsed.Runs.FirstOrDefault(r => r.Link is not null).Link);
    }
}
