namespace Ember.Engine.Runtime;

/// <summary>Size of the screen (the window's drawable area) in pixels; follows window resizes.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 750;
    public static int Height { get; internal set; } = 1334;

    /// <summary>Sets the size (the backend each frame; headless tests directly).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen sizes are positive");
        Width = width;
        Height = height;
    }
}
