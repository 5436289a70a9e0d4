using Ember.Engine.Backend;
using Ember.Engine.Gui;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.Graphics;

/// <summary>
/// Draws a frame: active cameras in ascending depth (each with its after-render chain), then the screen
/// layers in ascending screen order, then the GUI pass, all through one graphics device. The window
/// backend's device draws on the GPU; the headless one records, so the same objects run in the same order.
/// </summary>
public sealed class FrameRenderer : IFrameRenderer
{
    readonly List<Camera> _cameras = new();
    readonly List<(Camera Camera, int Index)> _byDepth = new();
    readonly List<(IScreenLayer Layer, int Index)> _layers = new();
    readonly List<Camera> _found = new();
    readonly List<IScreenLayer> _foundLayers = new();

    public FrameRenderer(IGraphicsDevice device) => Device = device ?? throw new ArgumentNullException(nameof(device));

    public IGraphicsDevice Device { get; }

    /// <summary>The cameras of the last frame, in the order they rendered.</summary>
    public IReadOnlyList<Camera> LastCameras => _cameras;

    public void Render(World world)
    {
        GraphicsDevice.Current = Device;
        Device.BeginFrame();
        RenderTexture.Active = null;

        _byDepth.Clear();
        int index = 0;
        world.ActiveComponents(_found);
        foreach (var c in _found) _byDepth.Add((c, index++));
        // Cameras of equal depth keep their wake order.
        _byDepth.Sort(static (a, b) => a.Camera.Depth != b.Camera.Depth ? a.Camera.Depth.CompareTo(b.Camera.Depth) : a.Index.CompareTo(b.Index));
        _cameras.Clear();
        foreach (var (c, _) in _byDepth) _cameras.Add(c);
        foreach (var camera in _cameras)
        {
            try { camera.Render(); }
            catch (Exception e) { Log.Exception(e); }
        }
        RenderTexture.Active = null;

        _layers.Clear();
        index = 0;
        world.ActiveComponents(_foundLayers);
        foreach (var layer in _foundLayers) _layers.Add((layer, index++));
        _layers.Sort(static (a, b) => a.Layer.ScreenOrder != b.Layer.ScreenOrder ? a.Layer.ScreenOrder.CompareTo(b.Layer.ScreenOrder) : a.Index.CompareTo(b.Index));

        var draw = Device.BeginDraw2D();
        try
        {
            foreach (var (layer, _) in _layers)
            {
                try { layer.DrawScreen(draw); }
                catch (Exception e) { Log.Exception(e); }
            }
            GuiPass.Run(world, draw);
        }
        finally { Device.EndDraw2D(); }

        DebugLines.EndFrame();
        RenderTexture.TrimTemporaries();
    }
}
