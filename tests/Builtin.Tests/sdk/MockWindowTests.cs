/*
 * Checks the mock login and payment windows that both facades, KestrumSDKApp and the older
 * KestrumSDK, offer in place of the platform's own. A test fills the callback slot with login or
 * pay, raises a window flag, and then presses a button by method or through the drawn GUI. The
 * button answers with JSON text and lowers its flag. KestrumSDKApp also stores the account as the
 * open id, which the older facade does not.
 */
using Ember.Engine.Mathematics;
using Ember.Engine.Storage;
using kestrumsdk;
using QvSDKApp;

namespace Builtin.Tests.sdk;

public class MockWindowTests
{
    /// <summary>
    /// The same answer serves a cancelled login and a failed payment, so game code cannot tell the
    /// two apart by text.
    /// </summary>
    const string Cancel = "{\"code\":1,\"message\":\"cancel\",\"data\":\"\"}";

    [Theory]
    [InlineData(1920, 1080, 480, 360, 960, 360)]
    [InlineData(1001, 601, 250, 200, 500, 200)]
    public void The_window_starts_centred_half_as_wide_and_a_third_as_high(int w, int hgt, float x, float y, float width, float height)
    {
        using var h = new SdkHarness(w, hgt);

        Assert.Equal(new RectF(x, y, width, height), KestrumSDKApp.getInstance().windowRect);
        Assert.Equal(new RectF(x, y, width, height), KestrumSDK.getInstance().windowRect);
    }

    [Fact]
    public void Login_with_an_account_answers_success_once_and_stores_the_open_id()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        var answers = new List<string>();
        facade.login(answers.Add);
        facade.showLoginPopup = true;
        facade.inputText = "abc";

        facade.PressLogin();

        Assert.Equal(["{\"code\":0,\"message\":\"success\",\"data\":{\"qvOpenId\":\"abc\"}}"], answers);
        Assert.False(facade.showLoginPopup);
        Assert.Contains("输入的文本是: abc", h.Log.Messages);
        LocalSettings.Reload(); // stored on disk at once, not only in memory
        Assert.Equal("abc", LocalSettings.GetString(KestrumSDKApp.OpenIdKey));
    }

    [Fact]
    public void The_account_is_written_as_a_json_string()
    {
        Assert.Equal("{\"code\":0,\"message\":\"success\",\"data\":{\"qvOpenId\":\"a\\\"b\\\\c 玩家\"}}", SdkMockWindows.LoginAnswer("a\"b\\c 玩家"));
    }

    [Fact]
    public void Login_with_an_empty_field_keeps_the_window_and_answers_nothing()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        var answers = new List<string>();
        facade.login(answers.Add);
        facade.showLoginPopup = true;

        facade.PressLogin();

        Assert.Empty(answers);
        // The window has to stay up so that the user can type an account and press again.
        Assert.True(facade.showLoginPopup);
        Assert.Contains("账号不能为空", h.Log.Messages);
        Assert.False(LocalSettings.HasKey(KestrumSDKApp.OpenIdKey));
    }

    [Fact]
    public void A_callback_that_fails_prevents_the_store()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        facade.login(_ => throw new InvalidOperationException("game code fault"));
        facade.inputText = "abc";

        Assert.Throws<InvalidOperationException>(facade.PressLogin);
        // The callback runs before the account is stored, so its exception passes through
        // PressLogin and the key is never written. Swapping the two steps would break this.
        Assert.False(LocalSettings.HasKey(KestrumSDKApp.OpenIdKey));
    }

    [Fact]
    public void Cancel_and_the_payment_buttons_answer_and_close_their_window_with_or_without_a_callback()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDKApp.getInstance();
        facade.inputText = "kept";
        facade.showLoginPopup = facade.showPayPopup = true;

        facade.PressLoginCancel(); // empty slots: the windows still close
        facade.PressPay(true);
        Assert.False(facade.showLoginPopup);
        Assert.False(facade.showPayPopup);
        // Cancelling leaves the typed account in the field for the next time the window opens.
        Assert.Equal("kept", facade.inputText);

        var answers = new List<string>();
        facade.login(answers.Add);
        facade.pay("t", 1, "n", "id", "x", "{}", answers.Add);
        facade.PressLoginCancel();
        facade.PressPay(true);
        facade.PressPay(false);
        // The callbacks stay in their slots after answering, so one pay call here receives both
        // the success and the failure.
        Assert.Equal([Cancel, "{\"code\":0,\"message\":\"success\",\"data\":\"\"}", Cancel], answers);
    }

    [Fact]
    public void The_older_facade_answers_the_login_but_stores_nothing()
    {
        using var h = new SdkHarness();
        var facade = KestrumSDK.getInstance();
        var answers = new List<string>();
        facade.login(answers.Add);
        facade.inputText = "abc";

        facade.PressLogin();

        Assert.Single(answers);
        // Both facades are checked against the same settings key, so a store by the older one
        // would show here.
        Assert.False(LocalSettings.HasKey(KestrumSDKApp.OpenIdKey));
    }

    [Fact]
    public void Only_the_login_window_is_drawn_while_both_are_raised_and_its_buttons_answer_through_the_gui()
    {
        using var h = new SdkHarness(1920, 1080);
        var facade = KestrumSDKApp.getInstance();
        var answers = new List<string>();
        facade.login(answers.Add);
        facade.pay("t", 1, "n", "id", "x", "{}", answers.Add);
        // Texts are gathered while a frame is drawn, so a step comes before each look at them.
        h.Step();
        Assert.DoesNotContain("Login", h.Texts); // no flag: nothing drawn

        facade.showLoginPopup = facade.showPayPopup = true;
        facade.inputText = "abc";
        h.Step();
        Assert.Contains(SdkMockWindows.LoginPrompt, h.Texts);
        Assert.Contains("Cancel", h.Texts);
        // With both flags up the login window takes precedence, and the payment window waits until
        // the login flag is down.
        Assert.DoesNotContain("Pay Success", h.Texts);

        h.Click("Login");
        Assert.Equal(["{\"code\":0,\"message\":\"success\",\"data\":{\"qvOpenId\":\"abc\"}}"], answers);
        Assert.False(facade.showLoginPopup);

        h.Step();
        Assert.Contains("Pay Success", h.Texts); // the payment window comes next
        // Pay Fail gives the cancel answer through the pay callback, which appends to the same
        // list as the login did.
        h.Click("Pay Fail");
        Assert.Equal(Cancel, answers[^1]);
        Assert.False(facade.showPayPopup);
        h.Step();
        Assert.DoesNotContain("Pay Fail", h.Texts);
    }
}
