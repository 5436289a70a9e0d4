using Ember.Engine.Gui;
using Ember.Engine.Mathematics;
using Newtonsoft.Json;

namespace QvSDKApp;

/// <summary>
/// The desktop stand-ins for the platform's login and payment screens, shared by both SDK facades: layout,
/// styles (copies of the default skin's, made once) and the answer texts. The facades keep the state.
/// </summary>
internal static class SdkMockWindows
{
    public const int WindowId = 0;
    public const float ButtonHeight = 80;
    public const float FieldHeight = 80;
    public const float Gap = 20;

    public const string LoginPrompt = "Please enter your account (cannot be empty):";
    public const string CancelAnswer = "{\"code\":1,\"message\":\"cancel\",\"data\":\"\"}";
    public const string PaySuccessAnswer = "{\"code\":0,\"message\":\"success\",\"data\":\"\"}";

    static TextStyle _label, _field, _button;

    public static TextStyle LabelStyle => _label ??= new TextStyle(Skin.Default.Label) { FontSize = 35 };
    public static TextStyle FieldStyle => _field ??= new TextStyle(Skin.Default.TextField) { FontSize = 40 };
    public static TextStyle ButtonStyle => _button ??= new TextStyle(Skin.Default.Button) { FontSize = 50 };

    /// <summary>Centred, half the screen wide and a third of it high; integer division as the screen sizes are integers.</summary>
    public static RectF InitialRect(int width, int height) =>
        new(width / 2 - width / 4, height / 2 - height / 6, width / 2, height / 3);

    public static string LoginAnswer(string account) =>
        "{\"code\":0,\"message\":\"success\",\"data\":{\"qvOpenId\":" + JsonConvert.ToString(account ?? "") + "}}";

    public enum Pressed { None, First, Second }

    /// <summary>The login window's controls; <paramref name="account"/> is the field's text. First is "Login", Second "Cancel".</summary>
    public static Pressed LoginContents(ref string account)
    {
        GuiFlow.Label(LoginPrompt, LabelStyle);
        account = GuiFlow.TextField(account ?? "", FieldStyle, FieldHeight);
        GuiFlow.Space(Gap);
        bool login = GuiFlow.Button("Login", ButtonStyle, ButtonHeight);
        GuiFlow.Space(Gap);
        bool cancel = GuiFlow.Button("Cancel", ButtonStyle, ButtonHeight);
        return login ? Pressed.First : cancel ? Pressed.Second : Pressed.None;
    }

    /// <summary>The payment window's controls. First is "Pay Success", Second "Pay Fail".</summary>
    public static Pressed PayContents()
    {
        bool success = GuiFlow.Button("Pay Success", ButtonStyle, ButtonHeight);
        GuiFlow.Space(Gap);
        bool fail = GuiFlow.Button("Pay Fail", ButtonStyle, ButtonHeight);
        return success ? Pressed.First : fail ? Pressed.Second : Pressed.None;
    }
}
