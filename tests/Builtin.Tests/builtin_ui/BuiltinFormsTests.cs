/*
 * Exercises the panels that the launch scene publishes through GFBuiltin: waiting, net error,
 * repair, server update, network check, age notice and splash. Each test launches its own scene,
 * calls a panel's methods as a button or service would, and checks visibility, texts and
 * callbacks. Frames are stepped by hand, so time passes only when a test asks for it. Quitting and
 * opening a web page are observed through the harness, as launch.Quits and launch.OpenedUrls.
 */
using Builtin.Tests.Support;
using Builtin.Tests.Utility;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;

namespace Builtin.Tests.builtin_ui;

[UseCulture("en-GB")]
public class BuiltinFormsTests
{
    [Fact]
    public void Start_up_publishes_the_forms_found_under_the_facade_inactive_ones_included()
    {
        using var launch = SceneHarness.Launch();
        Assert.NotNull(GFBuiltin.CommonWaitingForm);
        // The form is inactive yet published, which shows that the search under the facade also
        // covers inactive objects.
        Assert.False(GFBuiltin.GameNetErrorFrom.SceneObject.ActiveSelf);
        Assert.NotNull(GFBuiltin.GameServerUpdateForm);
        Assert.NotNull(GFBuiltin.GameNetCheckNoticeFrom);
        Assert.NotNull(GFBuiltin.UI);
        Assert.NotNull(GFBuiltin.Resource);
        Assert.Same(GFBuiltin.RootCanvas.RenderCamera, GFBuiltin.UICamera);
        Assert.Same(GameUICamera.instance.UICamera, GFBuiltin.UICamera);
        Assert.Null(GFBuiltin.Procedure);
        // The repair panel's open hook hid it at the end of its first frame.
        Assert.False(GFBuiltin.GameRepaireFrom.SceneObject.ActiveSelf);
    }

    // One step of exactly the time needed keeps the float timeline exact.
    static void Advance(SceneHarness launch, CommonWaitingForm form, float toShowTime)
    {
        // The step is the distance from the form's own clock to the target: from 0.25 to 0.3 it is
        // 0.05. Targets must therefore rise within one Show.
        launch.Loop.Step(toShowTime - form.showTime);
    }

    [Fact]
    public void The_waiting_panel_waits_then_grows_dots_and_times_out_after_ten_seconds()
    {
        using var launch = SceneHarness.Launch();
        var form = GFBuiltin.CommonWaitingForm;
        var warnings = new List<string>();
        // The loading view's maintenance check may fail meanwhile (nothing serves it here) and say so.
        Log.MessageLogged += (m, _, k) => { if (k == LogKind.Warning && !m.StartsWith("Web request ")) warnings.Add(m); };

        form.Show("加载中", false, "login");
        // The panel holds back until 0.3 seconds, so at 0.25 the wait is running but nothing is
        // visible.
        Advance(launch, form, 0.25f);
        Assert.False(form.MainShowObject.ActiveSelf);
        Advance(launch, form, 0.3f);
        Assert.True(form.MainShowObject.ActiveSelf);
        Assert.Equal("加载中", form.Notice.Text);
        // The dot counts fit one dot for each half second begun: 0.31 gives 1, 1.2 gives 3 and 10
        // gives 20.
        Advance(launch, form, 0.31f);
        Assert.Equal("加载中.", form.Notice.Text);
        Advance(launch, form, 1.2f);
        Assert.Equal("加载中...", form.Notice.Text);
        Advance(launch, form, 10f);
        Assert.Equal("加载中" + new string('.', 20), form.Notice.Text);
        // Exactly ten seconds is still within the limit; the timeout comes with the next
        // hundredth. The list must be empty here so that the later comparison proves the warning
        // came from that step.
        Assert.Empty(warnings);
        Advance(launch, form, 10.01f);
        Assert.False(form.ShowLoading);
        Assert.False(form.MainShowObject.ActiveSelf);
        Assert.Equal(new[] { "加载页面超时关闭[login]" }, warnings);
        // The timeout clears the reason, after it has been put in the brackets of the warning.
        Assert.Equal("", form.waitReason);
    }

    [Fact]
    public void A_short_wait_never_shows_and_the_default_text_hides_the_spinner()
    {
        using var launch = SceneHarness.Launch();
        var form = GFBuiltin.CommonWaitingForm;
        form.Show("", false, "r");
        Assert.Equal("请稍候", form.noticeText);
        Assert.False(form.LoadImg.ActiveSelf);
        // Hidden at 0.2 seconds, before the 0.3 at which the panel would appear. The 30 further
        // steps show that no delayed display is left pending.
        Advance(launch, form, 0.2f);
        form.Hide(false);
        launch.Step(30);
        Assert.False(form.MainShowObject.ActiveSelf);

        form.Show("x", true, "spin");
        Assert.True(form.LoadImg.ActiveSelf);
        launch.Loop.Step(0.5f);
        Assert.Equal(50f, form.LoadImg.Transform.LocalEulerAngles.Z, 3); // 100 degrees a second
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_update_form_forced_cancel_quits_and_optional_cancel_goes_on(int updateType, bool forced)
    {
        using var launch = SceneHarness.Launch();
        var form = GFBuiltin.GameServerUpdateForm;
        var calls = new List<string>();
        // Type 1 is the forced update and type 0 the optional one. Both callbacks are given in
        // both cases, so a missing "cancel" in the list means the form withheld it.
        form.Show(new GameServerUpdateFormShowParam { UpdateType = updateType, SureCallback = () => calls.Add("sure"), CancelCallback = () => calls.Add("cancel") });
        Assert.Equal((forced, !forced), (form.ForceUpdateNotice.SceneObject.ActiveSelf, form.UpdateNotice.SceneObject.ActiveSelf));

        form.SureClick();
        Assert.True(form.SceneObject.ActiveSelf); // confirming leaves it shown
        form.CancelClick();
        // A forced cancel quits the game once, skips the callback and leaves the form up. An
        // optional cancel runs the callback, hides the form and doesn't quit.
        Assert.Equal(forced ? new[] { "sure" } : new[] { "sure", "cancel" }, calls);
        Assert.Equal(forced ? 1 : 0, launch.Quits);
        Assert.Equal(forced, form.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Facade_services_show_the_error_and_repair_panels()
    {
        using var launch = SceneHarness.Launch();
        GFBuiltin.Instance.ShowNetError();
        Assert.True(GFBuiltin.GameNetErrorFrom.SceneObject.ActiveSelf);
        Assert.Equal("网络连接异常，请检查网络配置。", GFBuiltin.GameNetErrorFrom.Content.Text);
        GFBuiltin.Instance.HideNetError();
        Assert.False(GFBuiltin.GameNetErrorFrom.SceneObject.ActiveSelf);

        GFBuiltin.Instance.ShowRepaire();
        var repair = GFBuiltin.GameRepaireFrom;
        Assert.True(repair.SceneObject.ActiveSelf);
        Assert.Equal("UIEffectUp", repair.SceneObject.GetComponent<Ember.Engine.UI.Canvas>().SortingLayerName);
        var errors = new List<string>();
        // Subscribed just before Sure, so earlier errors don't count. Messages starting with
        // "GameCapture" are left out because the comparison below expects exactly one error.
        Log.MessageLogged += (m, _, k) => { if (k == LogKind.Error && !m.StartsWith("GameCapture")) errors.Add(m); };
        repair.Sure();
        Assert.Equal(new[] { "仅微信小游戏版本支持" }, errors);
        Assert.False(repair.SceneObject.ActiveSelf);

        GFBuiltin.GameNetErrorFrom = null;
        GFBuiltin.Instance.ShowNetError(); // no form: nothing happens
    }

    [Fact]
    public void The_network_check_notice_runs_its_retry_while_shown()
    {
        using var launch = SceneHarness.Launch();
        var notice = GFBuiltin.GameNetCheckNoticeFrom;
        notice.RetryAgain(); // nothing held: nothing happens
        int retries = 0;
        notice.Show(() => retries++);
        notice.RetryAgain();
        Assert.Equal((1, true, true), (retries, notice.Showed, notice.SceneObject.ActiveSelf));
        // Hide also lets go of the held retry, so the next RetryAgain leaves the count at 1.
        notice.Hide();
        notice.RetryAgain();
        Assert.Equal((1, false), (retries, notice.Showed));
        notice.ExistGame();
        Assert.Equal(1, launch.Quits);
    }

    [Fact]
    public void The_age_notice_opens_from_its_entry_into_Top_and_closes_itself()
    {
        using var launch = SceneHarness.Launch();
        var top = GFBuiltin.UI.GetGroup("Top");
        Ember.Engine.Scene.SceneObject.Find("NoticeEntry").GetComponent<NoticeFormEntry>().OnClick();
        // The form doesn't have to be open when OnClick returns, so frames are stepped until the
        // group holds it. After Hide, a single step is enough for the group to be empty again.
        Assert.True(launch.StepUntil(() => top.Count == 1));
        var notice = Assert.IsType<NoticeForm>(top.Top);
        notice.Hide();
        launch.Step();
        Assert.Equal(0, top.Count);
    }

    [Fact]
    public void The_splash_link_opens_the_filing_registry_page()
    {
        using var launch = SceneHarness.Launch();
        Ember.Engine.Scene.SceneObject.Find("Splash").GetComponent<SplashForm>().Onclick();
        Assert.Equal(new[] { "https://beian.miit.gov.cn/" }, launch.OpenedUrls);
    }
}
