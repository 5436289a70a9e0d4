using Ember.Engine.Gui;
using Ember.Engine.Runtime;

public partial class ConsoleToSceen
{
    protected override void OnGui()
    {
        var previous = Immediate.Matrix;
        Immediate.Matrix = VirtualScreenScale(Screen.Width, Screen.Height);
        // No background, scrolling or clipping of its own: the label cuts what does not fit.
        Immediate.Label(LabelRect, _logStr, new TextStyle { FontSize = DrawnFontSize });
        // Other components' GUI must not inherit the console's scale.
        Immediate.Matrix = previous;
    }
}
