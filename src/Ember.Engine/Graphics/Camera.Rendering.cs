/*
 * Renders one camera's view into its target texture or the screen. The after-render chain and the
 * pictures are collected first, because a non-empty chain makes the view go to a pooled image,
 * which the chain then carries to the target step by step. Within the view the order is clear,
 * pictures behind the scene, sorted drawables, debug lines; pictures in front come after the
 * chain, so its effects don't touch them. The work lists belong to the camera and are refilled on
 * each render.
 */
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

public partial class Camera
{
    readonly List<(WorldDrawable Drawable, float Distance, int Index)> _sorted = new();
    readonly List<WorldDrawable> _lastDrawn = new();
    readonly List<IAfterRender> _chain = new();
    readonly List<ICameraPicture> _pictures = new();
    // Scratch lists for the per-frame lookups, so that rendering allocates nothing for them.
    readonly List<WorldDrawable> _drawables = new();
    readonly List<ICameraPicture> _pictureCandidates = new();

    /// <summary>The camera rendering now (its view and its after-render chain), or null between cameras.</summary>
    public static Camera Current { get; private set; }

    /// <summary>The drawables of the last render, in drawing order.</summary>
    public IReadOnlyList<WorldDrawable> LastDrawn => _lastDrawn;

    /// <summary>
    /// Renders this camera now: clears its viewport, draws the pictures behind its scene and the world drawables
    /// it sees, runs the after-render chain of its object, then draws the pictures over its finished image.
    /// The active render target is the same afterwards.
    /// </summary>
    public void Render()
    {
        if (IsDestroyed) throw new InvalidOperationException("the camera was destroyed");
        var target = TargetTexture;
        // The early returns come before any shared state changes, so there is nothing to restore.
        if (target is { IsDestroyed: true }) { Log.Warning($"camera '{Name}' skipped: its target texture was destroyed"); return; }
        var size = TargetSize;
        if (size.X <= 0 || size.Y <= 0) return;

        CollectChain();
        CollectPictures();
        var previous = RenderTexture.Active;
        // Kept so that a render started while another camera is rendering hands the outer camera
        // back when it ends.
        var previousCamera = Current;
        Current = this;
        RenderTexture image = target;
        if (_chain.Count > 0)
        {
            // A request for depth textures forces 24 bits; otherwise the image matches the target,
            // with 0 for the screen.
            int depthBits = DepthTextures != DepthTextureRequest.None ? 24 : target?.DepthBits ?? 0;
            // Has the full target size, not the viewport's, so the same viewport pixels are valid
            // in both.
            image = RenderTexture.GetTemporary(size.X, size.Y, depthBits);
        }
        try
        {
            RenderTexture.Active = image;
            DrawView(GraphicsDevice.Current, image != target);
            if (_chain.Count > 0) RunChain(image, target, size);
            if (HasPictures(behindScene: false))
            {
                RenderTexture.Active = target; // the chain may have left another target current
                DrawPictures(GraphicsDevice.Current, ViewportPixels, behindScene: false);
            }
        }
        finally
        {
            // Runs even after an exception, so the pooled image goes back and the caller's target
            // and camera return. The chain leaves this first image alone, which makes this its
            // only release.
            if (image != target) RenderTexture.ReleaseTemporary(image);
            RenderTexture.Active = previous;
            Current = previousCamera;
        }
    }

    void DrawView(IGraphicsDevice device, bool intermediate)
    {
        var vp = ViewportPixels;
        if (vp.Width <= 0 || vp.Height <= 0) return;
        switch (Clear)
        {
            case CameraClear.Color: device.Clear(vp, ClearColor); break;
            case CameraClear.Backdrop:
                device.Clear(vp, Background);
                if (BackdropTexture != null) DrawBackdrop(device, vp);
                break;
            default:
                // A pooled image holds whatever its last user drew.
                if (intermediate) device.Clear(vp, Color.Clear);
                break;
        }
        DrawPictures(device, vp, behindScene: true);

        var world = SceneObject.World;
        _sorted.Clear();
        var view = WorldToCamera;
        int index = 0;
        world.ActiveComponents(_drawables);
        foreach (var d in _drawables)
        {
            if (!SeesLayer(d.SceneObject.Layer)) continue;
            // Camera space looks down −Z, so the sign is flipped to make points in front positive:
            // an unrotated camera at z = 10 sees an object at z = 0 at distance 10.
            float distance = -System.Numerics.Vector3.Transform(d.Transform.Position, view).Z;
            _sorted.Add((d, distance, index++));
        }
        // Sorting order decides first, then distance, then the collection index. The index is
        // needed because List.Sort is not stable: without it, drawables that tie on both could
        // swap places between frames.
        _sorted.Sort(static (a, b) =>
        {
            int c = a.Drawable.SortingOrder.CompareTo(b.Drawable.SortingOrder);
            if (c != 0) return c;
            c = b.Distance.CompareTo(a.Distance); // farthest first, so nearer ones cover them
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });

        _lastDrawn.Clear();
        var draw = device.BeginWorld(view, Projection, vp);
        try
        {
            foreach (var (d, _, _) in _sorted)
            {
                // Added before the draw call, so a drawable that throws is listed too. Its
                // exception is logged and the rest are still drawn.
                _lastDrawn.Add(d);
                try { d.DrawWorld(draw); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (SeesLayer(DebugLines.Layer)) DebugLines.DrawAll(draw);
        }
        finally { device.EndWorld(); }
    }

    void DrawBackdrop(IGraphicsDevice device, RectF vp)
    {
        FullScreenPass.PrepareForSampling(BackdropTexture);
        var draw = device.BeginDraw2D();
        try
        {
            // Flips the bottom-left viewport into y-down coordinates: in a target 1000 high, a
            // viewport at y = 600 with height 300 starts 1000 − 900 = 100 from the top.
            float top = TargetSize.Y - (vp.Y + vp.Height); // 2D drawing runs from the top
            draw.DrawTexture(BackdropTexture, new RectF(vp.X, top, vp.Width, vp.Height), new RectF(0, 0, 1, 1), Color.White);
        }
        finally { device.EndDraw2D(); }
    }

    void CollectPictures()
    {
        _pictures.Clear();
        SceneObject.World.ActiveComponents(_pictureCandidates);
        foreach (var p in _pictureCandidates)
            if (p.PictureCamera == this) _pictures.Add(p);
    }

    bool HasPictures(bool behindScene)
    {
        foreach (var p in _pictures) if (p.BehindScene == behindScene) return true;
        return false;
    }

    void DrawPictures(IGraphicsDevice device, RectF vp, bool behindScene)
    {
        // Leaving here when no picture matches avoids opening an empty 2D pass on the device.
        if (vp.Width <= 0 || vp.Height <= 0 || !HasPictures(behindScene)) return;
        var draw = device.BeginDraw2D();
        try
        {
            var viewport = new RectF(vp.X, TargetSize.Y - (vp.Y + vp.Height), vp.Width, vp.Height); // 2D drawing runs from the top
            // Keeps pictures inside this camera's viewport, so they can't cover another camera's
            // part of the same target.
            draw.PushClip(viewport);
            foreach (var p in _pictures)
            {
                if (p.BehindScene != behindScene) continue;
                try { p.DrawPicture(draw, viewport); }
                catch (Exception e) { Log.Exception(e); }
            }
            draw.PopClip();
        }
        finally { device.EndDraw2D(); }
    }

    void CollectChain()
    {
        _chain.Clear();
        var components = SceneObject.Components;
        // Effects run in component order; disabled or inactive ones are left out, and if none
        // remain the view is drawn straight into the target.
        for (int i = 0; i < components.Count; i++) // indexed: a foreach over the read-only list boxes its enumerator
            if (components[i] is IAfterRender a && components[i].IsActiveAndEnabled) _chain.Add(a);
    }

    void RunChain(RenderTexture image, RenderTexture target, Int2 size)
    {
        var source = image;
        for (int i = 0; i < _chain.Count; i++)
        {
            bool last = i == _chain.Count - 1;
            // Each effect but the last writes to a new pooled image, which becomes the next one's
            // source. With two effects the path is image → temporary → target; with one it is
            // image → target.
            var destination = last ? target : RenderTexture.GetTemporary(size.X, size.Y, image.DepthBits);
            try { _chain[i].OnAfterRender(source, destination); }
            catch (Exception e) { Log.Exception(e); }
            // A temporary is released once the effect reading it has returned. The final
            // destination is never released here, since the loop ends before it could serve as a
            // source.
            if (source != image) RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
    }
}
