using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;

namespace Ember.Engine.UI;

/// <summary>
/// A screen-space surface for UI elements: its object and every active descendant with a <see cref="UiElement"/>
/// are drawn in hierarchy order (parent before children, siblings in order), after the cameras.
/// </summary>
/// <remarks>
/// A root canvas (no canvas above it) covers the screen, or its <see cref="Camera"/>'s viewport, and is one screen
/// layer. A canvas nested inside another is drawn inline by its root, unless <see cref="OverrideSorting"/> is set:
/// then it is a screen layer of its own with its own sorting layer and order, and the root skips its subtree.
/// Assigning a sorting layer or order sets <see cref="OverrideSorting"/>, because asking a nested canvas to sort
/// differently only means something if it sorts by itself. A disabled nested canvas hides its subtree.
/// Layers draw in ascending <see cref="ScreenOrder"/>: sorting layer rank first, then sorting order.
/// </remarks>
public class Canvas : Component, IScreenLayer
{
    string _sortingLayer = SortingLayers.Default;
    int _sortingOrder;

    /// <summary>The camera that renders this canvas (the UI camera); null for a canvas over the whole screen.</summary>
    public Camera Camera;

    /// <summary>When false, the canvas is drawn but its elements take no mouse input.</summary>
    public bool ReceivesInput = true;

    /// <summary>A nested canvas sorts by its own layer and order instead of drawing inside its root.</summary>
    public bool OverrideSorting;

    /// <summary>Name of the sorting layer (see <see cref="SortingLayers"/>).</summary>
    public string SortingLayerName
    {
        get => _sortingLayer;
        set
        {
            _sortingLayer = string.IsNullOrEmpty(value) ? SortingLayers.Default : value;
            OverrideSorting = true;
        }
    }

    /// <summary>Order within the sorting layer, −32768..32767; higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
            OverrideSorting = true;
        }
    }

    /// <summary>No canvas above this one.</summary>
    public bool IsRoot => SceneObject.Parent == null || UiSpace.RootCanvasOf(SceneObject.Parent) == null;

    /// <summary>The topmost canvas this one is part of (itself for a root).</summary>
    public Canvas RootCanvas => UiSpace.RootCanvasOf(SceneObject) ?? this;

    /// <summary>Whether this canvas is drawn as a screen layer of its own.</summary>
    public bool DrawsOwnLayer => IsRoot || OverrideSorting;

    /// <summary>The camera that renders this canvas: the root canvas's <see cref="Camera"/>.</summary>
    public Camera RenderCamera => RootCanvas.Camera;

    /// <summary>The screen scaler of the root canvas, or null.</summary>
    public ScreenScaler Scaler => RootCanvas.GetComponent<ScreenScaler>();

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            return UiSpace.Scale(root, UiSpace.PixelArea(root));
        }
    }

    /// <summary>The part of the screen the root canvas covers, in pixels (top-left origin).</summary>
    public RectF PixelArea => UiSpace.PixelArea(RootCanvas);

    /// <summary>The sorting actually used: this canvas's own when it draws its own layer, otherwise its root's.</summary>
    Canvas SortingSource => DrawsOwnLayer ? this : RootCanvas;

    public int ScreenOrder
    {
        get
        {
            var s = SortingSource;
            return (SortingLayers.Rank(s._sortingLayer) << 16) + (s._sortingOrder - short.MinValue);
        }
    }

    /// <summary>Converts a screen pixel position (top-left origin) to this canvas's UI space (canvas units, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var root = RootCanvas;
        var area = UiSpace.PixelArea(root);
        float s = UiSpace.Scale(root, area);
        return new Vector2((screen.X - area.X) / s, (area.YMax - screen.Y) / s);
    }

    protected internal override void OnFrame() => UiInput.Update();

    public void DrawScreen(IDraw2D draw)
    {
        if (draw == null || !IsActiveAndEnabled || !DrawsOwnLayer) return;
        var painter = new Painter(draw);
        Walk(ref painter);
    }

    /// <summary>The topmost object of this layer under <paramref name="screenPoint"/> that takes the mouse, or null.</summary>
    internal SceneObject HitTest(Vector2 screenPoint)
    {
        var finder = new HitFinder(screenPoint);
        Walk(ref finder);
        return finder.Hit;
    }

    /// <summary>Visits this layer's objects in drawing order with their screen rectangles.</summary>
    internal void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IUiVisitor
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var root = RootCanvas;
        var area = UiSpace.PixelArea(root);
        float scale = UiSpace.Scale(root, area);
        var rect = UiSpace.CanvasRect(SceneObject);
        visitor.Scale = scale;
        Visit(SceneObject, rect, area, scale, ref visitor);
    }

    static void Visit<TVisitor>(SceneObject o, RectF rect, RectF area, float scale, ref TVisitor visitor) where TVisitor : struct, IUiVisitor
    {
        visitor.Visit(o, UiSpace.ToScreen(rect, area, scale));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<Canvas>() is { } nested && (nested.OverrideSorting || !nested.Enabled)) continue;
            var childRect = child.GetComponent<RectLayout>() is { } layout ? layout.Place(rect) : rect;
            Visit(child, childRect, area, scale, ref visitor);
        }
    }

    internal interface IUiVisitor
    {
        float Scale { set; }
        void Visit(SceneObject o, RectF screenRect);
    }

    struct Painter(IDraw2D draw) : IUiVisitor
    {
        public float Scale { get; set; }

        public void Visit(SceneObject o, RectF screenRect)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiElement e && e.IsActiveAndEnabled)
                {
                    try { e.OnDraw(draw, screenRect, Scale); }
                    catch (Exception ex) { Logging.Log.Exception(ex); }
                }
        }
    }

    struct HitFinder(Vector2 point) : IUiVisitor
    {
        public SceneObject Hit;
        public float Scale { get; set; }

        public void Visit(SceneObject o, RectF screenRect)
        {
            if (screenRect.Contains(point) && TakesMouse(o)) Hit = o; // later in drawing order wins: it is on top
        }
    }

    internal static bool TakesMouse(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiElement { BlocksInput: true } || c is IPointerTarget) return true;
        }
        return false;
    }
}
