using Ember.Engine.Backend;
using Ember.Engine.Mathematics;
using Ember.Engine.UI;

namespace Ember.Engine.Tests.UI;

public class ScrollingLabelTests
{
    // With the headless advances (half the size per character) a size-10 line holds four words in the 100-wide box; it shows 5 lines.
    static (UiHarness H, ScrollingLabel Label) Box(string text, TextAlign align = TextAlign.Center)
    {
        var h = new UiHarness(800, 600);
        var canvas = h.AddCanvas();
        var label = UiHarness.AddBox(canvas.SceneObject, "body", 100, 100, 100, 50).AddComponent<ScrollingLabel>();
        label.Text = text;
        label.FontSize = 10;
        label.Alignment = align;
        h.Step();
        return (h, label);
    }

    static readonly RectF Area = new(100, 450, 100, 50); // the box on the screen, y down

    static List<DrawCommand> Texts(UiHarness h) => h.Commands.Where(c => c.Kind == DrawKind.Text).ToList();

    static string Words(int count) => string.Join(" ", Enumerable.Range(0, count).Select(i => $"w{i:D3}"));

    [Theory]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.TopLeft)]
    [InlineData(TextAlign.BottomRight)]
    public void A_text_that_fits_is_drawn_as_a_plain_label_draws_it(TextAlign align)
    {
        var (h, scrolling) = Box("w000 w001 w002 w003", align);
        using (h)
        {
            var drawn = Texts(h).Select(c => (c.Text, c.Rect)).ToList();
            scrolling.Enabled = false;
            var plain = UiHarness.AddBox(scrolling.SceneObject.Parent, "plain", 100, 100, 100, 50).AddComponent<Label>();
            plain.Text = scrolling.Text;
            plain.FontSize = 10;
            plain.Alignment = align;
            h.Step();
            Assert.Equal(Texts(h).Select(c => (c.Text, c.Rect)), drawn);
            Assert.Equal(0, scrolling.MaxScrollOffset);
        }
    }

    [Fact]
    public void A_longer_text_stays_inside_its_box_from_its_top_and_scrolls_with_the_wheel()
    {
        var (h, label) = Box(Words(100)); // 25 lines of four words
        using (h)
        {
            var first = Texts(h);
            Assert.Equal("w000 w001 w002 w003", first[0].Text);
            Assert.Equal(Area.Y, first[0].Rect.Y);
            Assert.InRange(first.Count, 5, 7); // the lines in view, not all 25
            Assert.All(first, c => Assert.Equal(Area, c.Clip));
            Assert.Equal(25 * 10 - 50, label.MaxScrollOffset);

            h.Step(i => { i.InjectMouseMove(new(150, 475)); i.InjectScroll(-1); }); // one notch towards the end: three lines
            h.Step();
            Assert.Equal(30, label.ScrollOffset);
            var moved = Texts(h).First(c => c.Rect.Y >= Area.Y);
            Assert.Equal(("w012 w013 w014 w015", Area.Y), (moved.Text, moved.Rect.Y));

            h.Step(i => i.InjectScroll(-100)); // far past the end: it stops there
            h.Step();
            Assert.Equal(label.MaxScrollOffset, label.ScrollOffset);
            Assert.Equal("w096 w097 w098 w099", Texts(h).Last().Text);
            Assert.Equal(Area.YMax - 10, Texts(h).Last().Rect.Y);

            h.Step(i => { i.InjectMouseMove(new(700, 100)); i.InjectScroll(5); }); // the wheel elsewhere moves nothing
            Assert.Equal(label.MaxScrollOffset, label.ScrollOffset);
        }
    }

    [Fact]
    public void Dragging_moves_the_text_with_the_mouse()
    {
        var (h, label) = Box(Words(100));
        using (h)
        {
            h.Press(150, 490);
            h.Move(150, 460); // 30 pixels up: the text follows
            Assert.Equal(30, label.ScrollOffset);
            h.Move(150, 500); // back down past where it started: at the top, no further
            Assert.Equal(0, label.ScrollOffset);
            h.Release(150, 500);
        }
    }

    [Fact]
    public void A_text_past_the_cap_is_laid_out_to_the_cap_with_an_ellipsis_and_only_once()
    {
        var text = new string('x', 1_300_000);
        var (h, label) = Box(text);
        using (h)
        {
            Assert.Equal(new string('x', Label.DefaultMaxLaidOutChars) + Label.Ellipsis, string.Concat(label.Lines));
            var lines = label.Lines.ToList();
            h.Step();
            Assert.Same(lines[0], label.Lines[0]); // kept, not broken again
            Assert.Equal("😀…", Label.Capped("😀😀", 2)); // never between the halves of a pair
            Assert.Equal("😀…", Label.Capped("😀😀", 3));
            Assert.Equal("abc", Label.Capped("abc", 3));
        }
    }
}
