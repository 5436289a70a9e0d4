using Ember.Engine.Graphics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

/// <summary>
/// Sits on the user-interface camera and sets its orthographic size so that the full design width or the
/// full design height is visible. 100 design pixels are one world unit.
/// </summary>
public class ScreenSizeFitter : Component
{
    public ScreenFitMode UIFitMode { get; private set; }

    public int designWidth = 750;
    public int designHeight = 1334;

    public float Ratio => (float)designWidth / (float)designHeight;

    public void SetFilterMode(ScreenFitMode fitMode)
    {
        float w = Screen.Width, h = Screen.Height;
        float size = fitMode switch
        {
            ScreenFitMode.Height => designHeight * 0.5f * 0.01f,
            ScreenFitMode.Width => designWidth / (w / h * 2f) * 0.01f,
            _ => 0f,
        };
        UIFitMode = fitMode;
        var camera = SceneObject.GetComponent<Camera>();
        if (camera != null) camera.OrthographicSize = size;
    }
}
