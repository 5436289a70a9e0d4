/*
 * Checks the loading view shown during launch: its progress bar, download bar, dialog and removal.
 * Opened gives each test a running scene with the procedures switched off, the view, and a list of
 * the plain log lines written from then on. The tests then call the view directly and read its
 * controls. The German culture would turn 0.5 into "0,5", so the expected texts with a dot also
 * prove that formatting ignores the current culture.
 */
using Builtin.Tests.Support;
using Builtin.Tests.Utility;
using Ember.Engine.Logging;

namespace Builtin.Tests.builtin_ui;

// A comma-decimal culture: the view's numbers must not follow it.
[UseCulture("de-DE")]
public class LoadingViewTests
{
    static (SceneHarness, BuiltinView, List<string>) Opened()
    {
        // The view alone: the boot's procedures (the launch procedure moves the bar too) stay still.
        var launch = SceneHarness.Launch(start: false);
        // Must happen before the first step, while no procedure has run yet. The three steps after
        // it give the view time to open, and listening starts after them so that start-up messages
        // stay out of the list. The caller has to dispose the returned harness.
        launch.Loop.World.FindComponent<Ember.Framework.Procedures.ProcedureComponent>().Enabled = false;
        launch.Step(3);
        var lines = new List<string>();
        Log.MessageLogged += (m, _, k) => { if (k == LogKind.Log) lines.Add(m); };
        return (launch, GFBuiltin.BuiltinView, lines);
    }

    [Fact]
    public void The_view_opens_stretched_registers_itself_and_shows_the_bar()
    {
        var (launch, view, _) = Opened();
        using (launch)
        {
            Assert.NotNull(view);
            Assert.True(view.SdkInitFinished);
            Assert.True(view.loadingProgressNode.ActiveSelf);
            Assert.False(view.RepaireObj.ActiveSelf);
            Assert.Equal("", view.Version.Text);
            var layout = view.SceneObject.GetComponent<Ember.Engine.UI.RectLayout>();
            // The view must fill the root canvas. If the canvas has no layout of its own, the 750
            // by 1334 reference area is expected instead.
            Assert.Equal(GFBuiltin.RootCanvas.SceneObject.GetComponent<Ember.Engine.UI.RectLayout>()?.GetScreenRect() ?? new Ember.Engine.Mathematics.RectF(0, 0, 750, 1334), layout.GetScreenRect());
        }
    }

    [Fact]
    public void The_loading_bar_caps_at_one_never_goes_back_and_prints_whole_percent()
    {
        var (launch, view, lines) = Opened();
        using (launch)
        {
            // 45.6 percent is rounded to the nearest whole number, not cut to 45.
            view.SetLoadingProgress(0.456f);
            Assert.Equal("46%", view.loadSliderText.Text);
            view.SetLoadingProgress(1.7f);
            Assert.Equal((1f, "100%"), (view.GetLoadingProgress(), view.loadSliderText.Text));

            view.HideLoadingProgress();
            Assert.False(view.loadingProgressNode.ActiveSelf);
            Assert.Equal("100%", view.loadSliderText.Text); // hiding resets the bar, not its text
            // The bar stood at 1, and a lower value is normally refused. It is accepted here
            // because hiding has set the bar back.
            view.SetLoadingProgress(0.5f);
            lines.Clear();
            // A value below the current one is dropped before anything is logged. The same value
            // again, as in the next call, is accepted and logged.
            view.SetLoadingProgress(0.3f);
            Assert.Equal(0.5f, view.GetLoadingProgress());
            Assert.Empty(lines);
            view.SetLoadingProgress(0.5f);
            Assert.Equal(new[] { "SetLoadingProgress:0.5" }, lines);

            // Zero and negative values make the bar visible again but leave its progress at 0.5.
            view.ShowLoadingProgress(0);
            view.ShowLoadingProgress(-1);
            Assert.Equal(0.5f, view.GetLoadingProgress());
            Assert.True(view.loadingProgressNode.ActiveSelf);
        }
    }

    /// <summary>
    /// The infinities are clamped to the ends of the range without a warning. NaN is passed to two
    /// methods, yet one warning is expected in all.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, "0%", 1)]
    [InlineData(float.PositiveInfinity, 1f, "100%", 0)]
    [InlineData(float.NegativeInfinity, 0f, "0%", 0)]
    public void A_progress_that_is_not_a_number_counts_as_0_with_a_warning_and_nothing_throws(float progress, float bar, string text, int warnings)
    {
        var (launch, view, _) = Opened();
        using (launch)
        {
            var warned = new List<string>();
            Log.MessageLogged += (m, _, k) => { if (k == LogKind.Warning) warned.Add(m); };
            view.SetLoadingProgress(0f);
            view.SetLoadingProgress(progress);
            view.ShowLoadingProgress(progress);
            Assert.Equal((bar, text), (view.GetLoadingProgress(), view.loadSliderText.Text));
            Assert.Equal(warnings, warned.Count(w => w.Contains("not a number")));
        }
    }

    /// <summary>
    /// A total of 0 gives 0 percent instead of a division by zero. The unit is picked before
    /// rounding, so 1048575 bytes is still in KB and prints as 1024.00 KB. With 1536 of 1024 the
    /// bar stops at 1 while the text keeps the real byte counts.
    /// </summary>
    [Theory]
    [InlineData(300L, 0L, 0f, "0%,300 Bytes/0 Bytes")]
    [InlineData(5L << 20, 20L << 20, 0.25f, "25%,5.00 MB/20.00 MB")]
    [InlineData(1023L, 1048575L, 0.0009756088f, "0%,1023 Bytes/1024.00 KB")]
    [InlineData(1536L, 1024L, 1f, "100%,1.50 KB/1.00 KB")]
    public void The_download_bar_shows_fraction_and_byte_counts(long done, long total, float bar, string text)
    {
        var (launch, view, _) = Opened();
        using (launch)
        {
            view.ShowVersionUpdate();
            view.SetVersionUpdateProcess(done, total);
            Assert.Equal(bar, view.VersionUpdateSlider.Value, 6);
            Assert.Equal(text, view.VersionUpdateSliderText.Text);
            view.HideVersionUpdate();
            Assert.False(view.VersionUpdateSlider.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_dialog_replaces_the_listeners_of_the_one_before()
    {
        var (launch, view, _) = Opened();
        using (launch)
        {
            var calls = new List<string>();
            view.ShowDialog("ignored title", "first", () => calls.Add("yes1"), () => calls.Add("no1"));
            Assert.Equal("first", view.tipsTitleText.Text);
            // The second call must replace both buttons' callbacks, including with null. If the
            // first ones stayed attached, "no1" or "yes1" would show up in the list.
            view.ShowDialog("t", "second", () => calls.Add("yes2"), null);
            view.tipsCancelBtn.Click();
            Assert.True(view.tipsDialog.ActiveSelf); // no cancel callback: the button does nothing
            view.tipsSureBtn.Click();
            Assert.Equal(new[] { "yes2" }, calls);
            Assert.False(view.tipsDialog.ActiveSelf);
        }
    }

    [Fact]
    public void Destroying_the_view_clears_it_and_destroys_the_splash_at_once()
    {
        var (launch, view, _) = Opened();
        using (launch)
        {
            // Kept in a local because the facade's field is null after the view is destroyed, and
            // the object itself is still needed to check that it was destroyed too.
            var splash = GFBuiltin.Instance.splashView;
            view.DestoryMe();
            launch.Step();
            Assert.Null(GFBuiltin.BuiltinView);
            Assert.True(splash.IsDestroyed);
            Assert.Null(GFBuiltin.Instance.splashView);
        }
    }
}
