namespace Ember.Engine.UI;

/// <summary>How a <see cref="ScreenScaler"/> turns the screen size into the canvas scale.</summary>
public enum ScreenScaleMode
{
    /// <summary>One canvas unit is <see cref="ScreenScaler.ConstantScale"/> pixels, whatever the screen.</summary>
    Constant,
    /// <summary>Blend between fitting the reference width and the reference height (<see cref="ScreenScaler.HeightWeight"/>).</summary>
    Blend,
    /// <summary>The whole reference size stays visible: the smaller of the width and height scales.</summary>
    Fit,
    /// <summary>The reference size covers the screen: the larger of the width and height scales.</summary>
    Fill,
}
