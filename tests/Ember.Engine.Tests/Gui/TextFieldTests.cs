/*
 * Checks the editing of a one-line text field: focus, cursor placement, key repeat and dropped
 * control characters. Field builds a harness with one field whose returned text is stored and
 * passed in again each frame, and hands back a function that reads the current text. Typing has an
 * effect only while the field has the focus, so the tests click it first.
 */
using Ember.Engine.Gui;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Tests.UI;

namespace Ember.Engine.Tests.Gui;


public class TextFieldTests
{
    // Default text field style: font 16 (8 wide per narrow character headless), padding 6: text starts at x 16.
    static (UiHarness H, Func<string> Text) Field(string initial = "")
    {
        var h = new UiHarness();
        string text = initial;
        GuiHost.Add(h.World, () => text = Immediate.TextField(new RectF(10, 10, 300, 40), text));
        h.Step();
        // A function rather than the string itself, since the variable is replaced in every frame.
        return (h, () => text);
    }

    [Fact]
    public void Typing_backspace_and_cursor_keys_edit_at_the_cursor()
    {
        var (h, text) = Field();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the harness.
        using var _ = h;
        h.Type("hello");
        Assert.Equal("", text()); // not focused yet
        h.Click(200, 30);
        Assert.True(Immediate.HasKeyboardFocus);

        h.Type("hello");
        h.Tap(Key.Backspace);
        Assert.Equal("hell", text());
        h.Tap(Key.Left);
        h.Tap(Key.Left);
        // Two steps left of the end of "hell" is between "he" and "ll".
        h.Type("X");
        Assert.Equal("heXll", text());
        h.Tap(Key.Home);
        h.Type("<");
        h.Tap(Key.End);
        h.Type(">");
        Assert.Equal("<heXll>", text());
        // One step left puts the cursor before ">", which Delete then removes.
        h.Tap(Key.Left);
        h.Tap(Key.Delete);
        h.Tap(Key.Right); // at the end already
        h.Type("\n\t!");
        Assert.Equal("<heXll!", text()); // one line: control characters are dropped
    }

    [Fact]
    public void Held_keys_repeat_when_the_platform_repeats_them()
    {
        var (h, text) = Field("abcd");
        using var _ = h;
        h.Click(200, 30); // cursor after the text
        h.Step(i => i.InjectKey(Key.Backspace, true));
        h.Step();
        h.Step(i => i.InjectKeyRepeat(Key.Backspace));
        h.Step(i => i.InjectKeyRepeat(Key.Backspace));
        h.Step(i => i.InjectKey(Key.Backspace, false));
        // The press deletes one character, the held frame without a repeat none, and the two
        // repeats one each: "abcd" loses three.
        Assert.Equal("a", text());
    }

    [Fact]
    public void A_click_places_the_cursor_and_a_click_elsewhere_or_enter_lets_go()
    {
        var (h, text) = Field("abcd");
        using var _ = h;
        // The text starts at x 16 and two characters of 8 end at 32, so x 33 is nearest to the gap
        // after "ab".
        h.Click(16 + 2 * 8 + 1, 30); // just right of the second character
        h.Type("-");
        Assert.Equal("ab-cd", text());

        h.Click(500, 500);
        Assert.False(Immediate.HasKeyboardFocus);
        h.Type("zz");
        Assert.Equal("ab-cd", text());

        h.Click(200, 30);
        h.Tap(Key.Enter);
        h.Type("zz");
        Assert.Equal("ab-cd", text());
    }
}
