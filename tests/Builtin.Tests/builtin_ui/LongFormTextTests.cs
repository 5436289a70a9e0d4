/*
 * Guards the layout of the built-in forms against long server texts. Bodies lists the text labels
 * with their forms, and AssertKeptInside compares screen rectangles: the text area must lie within
 * its parent panel and touch no button. The first test fills every listed label with 4000
 * characters. The other two open the maintenance form with a huge and a short notice, to check the
 * cap on laid-out text and the scroll range. Positions and lines are read after a step, once the
 * new text has been laid out.
 */
using Builtin.Tests.Support;
using Ember.Engine.Scene;
using Ember.Engine.UI;

namespace Builtin.Tests.builtin_ui;

/// <summary>Body texts of any length stay in their area of every builtin form.</summary>
public class LongFormTextTests
{
    /// <summary>
    /// The mix of Chinese and English matters: it has wide characters that can wrap anywhere and
    /// blanks that are lost at line ends, which SpacesDropped has to count.
    /// </summary>
    const string Piece = "服务器维护中，请稍后再试。Maintenance in progress. ";

    /// <summary>
    /// One copy more than the whole division gives is always long enough, and the range then cuts
    /// it to the exact length. A length of 0 gives an empty string.
    /// </summary>
    static string Notice(int length) => string.Concat(Enumerable.Repeat(Piece, length / Piece.Length + 1))[..length];

    /// <summary>Every body text of the launch scene's forms and of the dialog: its label, and the form it belongs to.</summary>
    static IEnumerable<(string Name, Label Body, SceneObject Form)> Bodies() =>
    [
        ("net error", GFBuiltin.GameNetErrorFrom.Content, GFBuiltin.GameNetErrorFrom.SceneObject),
        ("repair", GFBuiltin.GameRepaireFrom.Content, GFBuiltin.GameRepaireFrom.SceneObject),
        ("update", GFBuiltin.GameServerUpdateForm.UpdateNotice, GFBuiltin.GameServerUpdateForm.SceneObject),
        ("forced update", GFBuiltin.GameServerUpdateForm.ForceUpdateNotice, GFBuiltin.GameServerUpdateForm.SceneObject),
        ("net check", GFBuiltin.GameNetCheckNoticeFrom.SceneObject.FindChild("Panel/Content").GetComponent<Label>(), GFBuiltin.GameNetCheckNoticeFrom.SceneObject),
        ("dialog", GFBuiltin.BuiltinView.tipsTitleText, GFBuiltin.BuiltinView.tipsDialog),
        ("dialog content", GFBuiltin.BuiltinView.tipsContentText, GFBuiltin.BuiltinView.tipsDialog),
    ];

    /// <summary>The text's area lies inside its panel and clear of every button of the form.</summary>
    static void AssertKeptInside(string name, Label body, SceneObject form)
    {
        var area = body.ScreenRect;
        // The panel is the label's direct parent, which must have a RectLayout. Touching the
        // panel's edge is allowed.
        var panel = body.SceneObject.Parent.GetComponent<RectLayout>().GetScreenRect();
        Assert.True(area.X >= panel.X && area.Y >= panel.Y && area.XMax <= panel.XMax && area.YMax <= panel.YMax,
            $"{name}: text area {area} leaves its panel {panel}");
        // Hidden buttons are checked as well, because one that is inactive now may be shown later
        // over the same text.
        foreach (var button in form.FindAllInDescendants<Button>(includeInactive: true))
        {
            var b = button.SceneObject.GetComponent<RectLayout>().GetScreenRect();
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // a button that starts at 100 where the text ends at 100 is not covered.
            bool overlaps = b.X < area.XMax && area.X < b.XMax && b.Y < area.YMax && area.Y < b.YMax;
            Assert.False(overlaps, $"{name}: text area {area} covers the button {button.SceneObject.Name} at {b}");
        }
    }

    [Fact]
    public void Every_builtin_body_text_is_clipped_to_its_area_and_scrolls_when_longer()
    {
        using var launch = SceneHarness.Launch();
        foreach (var (name, body, form) in Bodies())
        {
            var scrolling = Assert.IsType<ScrollingLabel>(body);
            // Both have to be shown, since a form can be active while one of its labels is not, as
            // with the two notices of the update form. Hiding the form at the end of the round
            // leaves the scene clear for the next.
            form.Show();
            body.SceneObject.Show();
            body.Text = Notice(4000); // the dev backend's longest notice
            launch.Step();
            Assert.True(scrolling.MaxScrollOffset > 0, $"{name}: a 4000-character text does not scroll");
            AssertKeptInside(name, body, form);
            form.Hide();
        }
    }

    [Fact]
    public void A_notice_of_1_3_million_characters_shows_cut_to_the_cap_inside_the_maintenance_form()
    {
        using var launch = SceneHarness.Launch();
        // The notice travels as the form's open argument. Opening may take several frames, hence
        // StepUntil, and one more step lets the text be laid out before its lines are read.
        GFBuiltin.UI.OpenForm(BuiltinView.MaintainNoticeFormAsset + Ember.Engine.Templates.Template.Extension, "Top", Notice(1_300_000));
        Assert.True(launch.StepUntil(() => GFBuiltin.UI.GetGroup("Top").Count == 1));
        launch.Step();
        var form = (MaintainNoticeForm)GFBuiltin.UI.GetGroup("Top").Top;
        var body = Assert.IsType<ScrollingLabel>(form.Body);
        Assert.Equal(1_300_000, body.Text.Length); // the form keeps the whole text; only the cap is laid out
        Assert.EndsWith(Label.Ellipsis, body.Lines[^1]);
        // The laid-out lines hold the capped text plus the ellipsis, less the blanks dropped in
        // wrapping. SpacesDropped adds these back by comparing the blanks in the capped text with
        // those in the lines.
        Assert.Equal(Label.DefaultMaxLaidOutChars + Label.Ellipsis.Length, body.Lines.Sum(l => l.Length) + SpacesDropped(body));
        AssertKeptInside("maintenance", body, form.SceneObject);
    }

    [Fact]
    public void A_short_notice_does_not_scroll()
    {
        using var launch = SceneHarness.Launch();
        GFBuiltin.UI.OpenForm(BuiltinView.MaintainNoticeFormAsset + Ember.Engine.Templates.Template.Extension, "Top", "服务器维护中");
        Assert.True(launch.StepUntil(() => GFBuiltin.UI.GetGroup("Top").Count == 1));
        launch.Step();
        var body = (ScrollingLabel)((MaintainNoticeForm)GFBuiltin.UI.GetGroup("Top").Top).Body;
        Assert.Equal(new[] { "服务器维护中" }, body.Lines);
        // A text that fits has no scroll range at all, the counterpart of the long texts above.
        Assert.Equal(0, body.MaxScrollOffset);
    }

    // Wrapping drops the blanks at line ends; count them back to compare with the cap.
    static int SpacesDropped(Label body) => Label.Capped(body.Text, Label.DefaultMaxLaidOutChars).Count(c => c == ' ') - body.Lines.Sum(l => l.Count(c => c == ' '));
}
