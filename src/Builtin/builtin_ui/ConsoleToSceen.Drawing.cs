using Ember.Engine.Gui;
using Ember.Engine.Runtime;

public partial class ConsoleToSceen
{
    TextStyle _style;

    protected override void OnGui()
    {
        var previous = Immediate.Matrix;
        Immediate.Matrix = VirtualScreenScale(Screen.Width, Screen.Height);
        // No background, scrolling or clipping of its own: the label cuts what does not fit.
        if (_style == null || _style.FontSize != DrawnFontSize) _style = new TextStyle { FontSize = DrawnFontSize };
        Immediate.Label(LabelRect, ShownText, _style);
        // Other components' GUI must not inherit the console's scale.
        Immediate.Matrix = previous;
    }
}
