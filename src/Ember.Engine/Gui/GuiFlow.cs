namespace Ember.Engine.Gui;

/// <summary>
/// Controls stacked top to bottom at the full width of the current window (or of the screen outside windows),
/// each <see cref="Spacing"/> below the previous one. A height of 0 takes the control's natural height
/// (its text plus padding).
/// </summary>
public static class GuiFlow
{
    /// <summary>Gap between stacked controls, in GUI units.</summary>
    public static float Spacing { get; set; } = 4f;

    public static void Label(string text, TextStyle style = null)
    {
        style ??= Skin.Default.Label;
        float h = Immediate.TextHeight(text, style, Immediate.FlowWidth);
        Immediate.Label(Immediate.NextFlowRect(h), text, style);
    }

    /// <summary>A one-line text field; returns the edited text (see <see cref="Immediate.TextField"/>).</summary>
    public static string TextField(string text, TextStyle style = null, float height = 0)
    {
        style ??= Skin.Default.TextField;
        var rect = Immediate.NextFlowRect(height > 0 ? height : style.DrawnFontSize + style.Padding.Vertical);
        return Immediate.TextField(rect, text, style);
    }

    /// <summary>A push button; true in the pass where it is clicked.</summary>
    public static bool Button(string text, TextStyle style = null, float height = 0)
    {
        style ??= Skin.Default.Button;
        var rect = Immediate.NextFlowRect(height > 0 ? height : style.DrawnFontSize + style.Padding.Vertical);
        return Immediate.Button(rect, text, style);
    }

    /// <summary>Moves the flow down by <paramref name="pixels"/> GUI units (negative moves up).</summary>
    public static void Space(float pixels) => Immediate.FlowSpace(pixels);
}
