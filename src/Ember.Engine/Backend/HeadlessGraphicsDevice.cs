using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;

namespace Ember.Engine.Backend;

/// <summary>
/// The graphics device without a display. Textures keep their pixels in memory: clears fill render
/// textures and full-screen passes copy the source into the target (shaders are not run); world and 2D
/// drawing are recorded. Every request is kept in <see cref="Passes"/> (the oldest are dropped past
/// <see cref="MaxPasses"/>) unless <see cref="KeepsPasses"/> is off. Main thread only.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    readonly Func<Int2> _screenSize;
    RenderTexture _target;
    RecordingDraw2D _draw2D;
    int _draw2DDepth;
    // Reused while passes are not kept, so that a frame allocates no recorder.
    RecordingDraw2D _reusedDraw2D;
    RecordingWorldDraw _reusedWorld;

    public HeadlessGraphicsDevice(Func<Int2> screenSize = null) => _screenSize = screenSize;

    public string Name => "headless";

    public Int2 ScreenSize => _screenSize?.Invoke() ?? new Int2(Screen.Width, Screen.Height);

    public List<HeadlessPass> Passes { get; } = new();

    public int MaxPasses { get; set; } = 4096;

    /// <summary>
    /// Keeps every request in <see cref="Passes"/> (on by default: tests read them). Off, nothing is kept and one
    /// recorder is reused for all 2D drawing, so steady frames allocate nothing; <see cref="LastScreenDraw"/> then
    /// holds the frame's last 2D drawing until the next begins.
    /// </summary>
    public bool KeepsPasses { get; set; } = true;

    /// <summary>The 2D drawing of the last frame's screen layers and GUI pass.</summary>
    public RecordingDraw2D LastScreenDraw { get; private set; }

    /// <summary>How many texture uploads were asked for.</summary>
    public int UploadCount { get; private set; }

    /// <summary>How many shader variants were compiled.</summary>
    public int CompileCount { get; private set; }

    public RenderTexture Target => _target;

    public void ClearRecords() => Passes.Clear();

    /// <summary>The passes of one frame, in order.</summary>
    public IEnumerable<HeadlessPass> PassesOfFrame(long frame) => Passes.Where(p => p.Frame == frame);

    public void BeginFrame() { }

    public void UploadTexture(Texture2D texture)
    {
        UploadCount++;
        // A texture uploaded again at the same size keeps its handle, so steady re-uploads allocate nothing.
        if (texture.DeviceHandle is Pixels p && p.Device == this && p.Rgba == null && p.Width == texture.Width && p.Height == texture.Height) return;
        texture.DeviceHandle = new Pixels(this, null, texture.Width, texture.Height);
    }

    public void ApplySampler(Texture texture) { }

    public void AllocateRenderTexture(RenderTexture texture) =>
        texture.DeviceHandle = new Pixels(this, new byte[texture.Width * texture.Height * 4], texture.Width, texture.Height);

    public void ReleaseTexture(Texture texture) => texture.DeviceHandle = null;

    public byte[] ReadPixels(RenderTexture texture) => (byte[])BufferOf(texture).Clone();

    public object CompileShader(Shader shader, string vertexSource, string fragmentSource, IReadOnlyList<string> keywords)
    {
        CompileCount++;
        return new HeadlessProgram(shader.Name, vertexSource, fragmentSource, keywords.ToArray());
    }

    public void ReleaseShader(object program) { }

    public void SetTarget(RenderTexture target)
    {
        target?.EnsureOnDevice();
        _target = target;
    }

    Int2 TargetSize => _target != null ? new Int2(_target.Width, _target.Height) : ScreenSize;

    public void Clear(RectF pixels, Color color)
    {
        if (KeepsPasses) Record(new HeadlessPass { Kind = HeadlessPassKind.Clear, Frame = Clock.Frame, Target = _target, Pixels = pixels, Color = color });
        if (_target == null) return;
        var buffer = BufferOf(_target);
        var (r, g, b, a) = color.ToBytes();
        int x0 = Math.Max(0, (int)pixels.X), y0 = Math.Max(0, (int)pixels.Y);
        int x1 = Math.Min(_target.Width, (int)pixels.XMax), y1 = Math.Min(_target.Height, (int)pixels.YMax);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (x + y * _target.Width) * 4;
                buffer[i] = r; buffer[i + 1] = g; buffer[i + 2] = b; buffer[i + 3] = a;
            }
    }

    public void DrawFullScreen(Texture source, Material material)
    {
        var program = material?.Shader?.Variant(material.EnabledKeywords) as HeadlessProgram;
        if (KeepsPasses) Record(new HeadlessPass
        {
            Kind = HeadlessPassKind.FullScreen, Frame = Clock.Frame, Target = _target, Source = source, Material = material,
            ShaderName = material?.Shader?.Name, Keywords = program?.Keywords ?? [],
            Properties = material == null ? new Dictionary<string, MaterialValue>() : new Dictionary<string, MaterialValue>(material.Properties),
            Pixels = new RectF(0, 0, TargetSize.X, TargetSize.Y),
        });
        if (_target == null) return;
        // No shader runs here: the target gets the source, resampled to the nearest texel.
        var dst = BufferOf(_target);
        int w = _target.Width, h = _target.Height;
        for (int y = 0; y < h; y++)
        {
            int sy = (int)((y + 0.5f) / h * source.Height);
            for (int x = 0; x < w; x++)
            {
                int sx = (int)((x + 0.5f) / w * source.Width);
                var (r, g, b, a) = TexelOf(source, sx, sy);
                int i = (x + y * w) * 4;
                dst[i] = r; dst[i + 1] = g; dst[i + 2] = b; dst[i + 3] = a;
            }
        }
    }

    public IDraw2D BeginDraw2D()
    {
        if (_draw2DDepth++ > 0) return _draw2D; // nested: keep drawing into the same recording
        if (!KeepsPasses)
        {
            _draw2D = _reusedDraw2D ??= new RecordingDraw2D(TargetSize);
            _draw2D.Clear();
            _draw2D.TargetSize = TargetSize;
            if (_target == null) LastScreenDraw = _draw2D;
            return _draw2D;
        }
        _draw2D = new RecordingDraw2D(TargetSize);
        Record(new HeadlessPass { Kind = HeadlessPassKind.Draw2D, Frame = Clock.Frame, Target = _target, Draw2D = _draw2D, Pixels = new RectF(0, 0, TargetSize.X, TargetSize.Y) });
        if (_target == null) LastScreenDraw = _draw2D;
        return _draw2D;
    }

    public void EndDraw2D()
    {
        if (_draw2DDepth > 0) _draw2DDepth--;
    }

    public IWorldDraw BeginWorld(Matrix4x4 worldToCamera, Matrix4x4 projection, RectF viewportPixels)
    {
        if (!KeepsPasses)
        {
            _reusedWorld ??= new RecordingWorldDraw();
            _reusedWorld.Commands.Clear();
            return _reusedWorld;
        }
        var world = new RecordingWorldDraw();
        Record(new HeadlessPass { Kind = HeadlessPassKind.World, Frame = Clock.Frame, Target = _target, Pixels = viewportPixels, WorldToCamera = worldToCamera, Projection = projection, World = world });
        return world;
    }

    public void EndWorld() { }

    void Record(HeadlessPass pass)
    {
        if (Passes.Count >= MaxPasses) Passes.RemoveRange(0, Math.Max(1, MaxPasses / 2));
        Passes.Add(pass);
    }

    byte[] BufferOf(RenderTexture texture)
    {
        if (texture.DeviceHandle is not Pixels p || p.Device != this || p.Rgba == null || p.Width != texture.Width || p.Height != texture.Height)
        {
            AllocateRenderTexture(texture);
            p = (Pixels)texture.DeviceHandle;
        }
        return p.Rgba;
    }

    (byte, byte, byte, byte) TexelOf(Texture source, int x, int y)
    {
        switch (source)
        {
            case Texture2D t:
            {
                var raw = t.RawBytes;
                if (t.Format == TextureFormat.Alpha8) return (255, 255, 255, raw[x + y * t.Width]);
                int i = (x + y * t.Width) * 4;
                return (raw[i], raw[i + 1], raw[i + 2], raw[i + 3]);
            }
            case RenderTexture rt:
            {
                var buffer = BufferOf(rt);
                int i = (x + y * rt.Width) * 4;
                return (buffer[i], buffer[i + 1], buffer[i + 2], buffer[i + 3]);
            }
            default: return (0, 0, 0, 0);
        }
    }

    /// <summary>Headless storage: render textures keep RGBA pixels; 2D textures are read from their CPU copy.</summary>
    sealed record Pixels(HeadlessGraphicsDevice Device, byte[] Rgba, int Width, int Height);
}
