using System.Numerics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;

namespace Ember.Engine.UI;

/// <summary>
/// Places a UI object's rectangle inside its parent's rectangle by anchors.
/// </summary>
/// <remarks>
/// UI space is in canvas units with the origin at the bottom-left of the parent and y up, because anchors
/// read naturally that way ((0,0) is bottom-left, (1,1) top-right). A <see cref="RectF"/> in UI space holds the
/// minimum corner (bottom-left) in X/Y. Drawing and hit testing convert to screen pixels with the origin at the
/// top-left and y down, as <see cref="Graphics.IDraw2D"/> wants; <see cref="GetScreenRect"/> gives that form.
/// <para>
/// The rectangle: the anchor corners are <c>parent.min + AnchorMin * parent.size</c> and
/// <c>parent.min + AnchorMax * parent.size</c>; the size is their distance plus <see cref="SizeDelta"/>; the pivot
/// point sits at the anchor box interpolated by <see cref="Pivot"/>, moved by <see cref="AnchoredPosition"/>.
/// Anchors (0,0)-(1,1) with zero position and size difference give exactly the parent's rectangle.
/// </para>
/// The transform's position and scale do not move UI objects; its z rotation turns images about the pivot.
/// </remarks>
public class RectLayout : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size minus the anchor box's size, in canvas units (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Point of the rectangle that <see cref="AnchoredPosition"/> places, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Makes <paramref name="o"/> fill its parent, giving it a layout first when it has none.</summary>
    public static RectLayout StretchOverParent(SceneObject o)
    {
        var layout = o.GetComponent<RectLayout>() ?? o.AddComponent<RectLayout>();
        layout.StretchOverParent();
        return layout;
    }

    /// <summary>Fills the parent with no margin: anchors (0,0) and (1,1), position and size difference zero.</summary>
    public void StretchOverParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle inside <paramref name="parent"/> (both in UI space, minimum corner first).</summary>
    public RectF Place(RectF parent)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotAt - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>This object's rectangle in its canvas's UI space (canvas units, bottom-left origin).</summary>
    public RectF GetCanvasRect() => UiSpace.CanvasRect(SceneObject);

    /// <summary>This object's rectangle on the screen in pixels (top-left origin, y down).</summary>
    public RectF GetScreenRect() => UiSpace.ScreenRect(SceneObject);

    /// <summary>The pivot point on the screen in pixels.</summary>
    public Vector2 GetScreenPivot()
    {
        var r = GetScreenRect();
        return new Vector2(r.X + r.Width * Pivot.X, r.YMax - r.Height * Pivot.Y);
    }
}
