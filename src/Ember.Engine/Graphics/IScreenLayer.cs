namespace Ember.Engine.Graphics;

/// <summary>A component that draws in screen pixels after the cameras, in ascending <see cref="ScreenOrder"/> (UI canvases).</summary>
public interface IScreenLayer
{
    int ScreenOrder { get; }

    void DrawScreen(IDraw2D draw);
}
