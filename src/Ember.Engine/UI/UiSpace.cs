using System.Numerics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.UI;

/// <summary>Rectangles of UI objects, from the root canvas down: canvas units (y up) and screen pixels (y down).</summary>
static class UiSpace
{
    /// <summary>The topmost canvas at or above <paramref name="o"/>, or null when it is not under a canvas.</summary>
    public static Canvas RootCanvasOf(SceneObject o)
    {
        Canvas root = null;
        for (var at = o; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    /// <summary>The screen area of a root canvas in pixels (top-left origin): the whole screen, or its camera's viewport.</summary>
    public static RectF PixelArea(Canvas root)
    {
        float w = Screen.Width, h = Screen.Height;
        var cam = root?.Camera;
        if (cam == null || cam.IsDestroyed || cam.TargetTexture != null) return new RectF(0, 0, w, h);
        var v = cam.Viewport; // normalised, from the bottom-left
        return new RectF(v.X * w, h - (v.Y + v.Height) * h, v.Width * w, v.Height * h);
    }

    public static float Scale(Canvas root, RectF pixelArea)
    {
        var scaler = root?.GetComponent<ScreenScaler>();
        float s = scaler?.ComputeScale(new Vector2(pixelArea.Width, pixelArea.Height)) ?? 1f;
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    public static RectF CanvasRect(SceneObject o)
    {
        var root = RootCanvasOf(o);
        var area = PixelArea(root);
        return CanvasRect(o, root, Scale(root, area), area);
    }

    static RectF CanvasRect(SceneObject o, Canvas root, float scale, RectF area)
    {
        if (root == null || o == root.SceneObject || o.Parent == null)
            return new RectF(0, 0, area.Width / scale, area.Height / scale);
        var parent = CanvasRect(o.Parent, root, scale, area);
        return o.GetComponent<RectLayout>() is { } layout ? layout.Place(parent) : parent;
    }

    public static RectF ScreenRect(SceneObject o)
    {
        var root = RootCanvasOf(o);
        var area = PixelArea(root);
        float s = Scale(root, area);
        return ToScreen(CanvasRect(o, root, s, area), area, s);
    }

    /// <summary>UI space (canvas units, minimum corner at the bottom-left) to screen pixels (top-left corner, y down).</summary>
    public static RectF ToScreen(RectF r, RectF area, float scale) =>
        new(area.X + r.X * scale, area.Y + area.Height - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
}
