/*
 * Builds a small animated screen out of UI objects. Create assembles the tree under the given
 * canvas and, as its last step, adds this component and hands it the marker's layout; from then on
 * OnFrame moves that layout by accumulated frame time.
 */
using System.Numerics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.UI;

/// <summary>A simple in-game scene: a backdrop, a title and a marker that circles, until the sample game replaces it.</summary>
public sealed class GameMainScene : Component
{
    public RectLayout Marker;
    float _time;

    public static GameMainScene Create(SceneObject canvas)
    {
        var root = new SceneObject("GameMainScene");
        // With no canvas the root stays unparented, and the rest of the tree is still built.
        if (canvas != null) root.SetParent(canvas);
        RectLayout.StretchOverParent(root);
        root.AddComponent<Image>(i => i.Color = Color.FromBytes(18, 40, 52));

        var title = new SceneObject("Title");
        title.SetParent(root);
        title.AddComponent<RectLayout>(r => { r.AnchorMin = new Vector2(0, 0.6f); r.AnchorMax = new Vector2(1, 0.75f); r.SizeDelta = Vector2.Zero; });
        title.AddComponent<Label>(l => { l.Text = "GameMain"; l.FontSize = 64; l.Alignment = TextAlign.Center; });

        var subtitle = new SceneObject("Subtitle");
        subtitle.SetParent(root);
        subtitle.AddComponent<RectLayout>(r => { r.AnchorMin = new Vector2(0, 0.52f); r.AnchorMax = new Vector2(1, 0.6f); r.SizeDelta = Vector2.Zero; });
        subtitle.AddComponent<Label>(l => { l.Text = "热更新代码已启动"; l.FontSize = 32; l.Alignment = TextAlign.Center; l.Color = new Color(0.8f, 0.9f, 1f); });

        var marker = new SceneObject("Marker");
        marker.SetParent(root);
        var layout = marker.AddComponent<RectLayout>(r => r.SizeDelta = new Vector2(60, 60));
        marker.AddComponent<Image>(i => i.Color = Color.FromBytes(255, 196, 64));
        return root.AddComponent<GameMainScene>(s => s.Marker = layout);
    }

    protected override void OnFrame()
    {
        _time += Clock.Delta;
        // One radian per second of clock time on a circle of radius 160 around (0, -200): a turn
        // takes 2π, about 6.3 seconds, starting near (160, -200). A component whose Marker was
        // never set only counts time.
        if (Marker != null) Marker.AnchoredPosition = new Vector2(MathF.Cos(_time) * 160, -200 + MathF.Sin(_time) * 160);
    }
}
