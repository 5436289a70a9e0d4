using System.Numerics;
using System.Runtime.InteropServices;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Ember.Engine.Mathematics.Color;
using EngineShader = Ember.Engine.Graphics.Shader;
using EngineTexture = Ember.Engine.Graphics.Texture;
using EngineTexture2D = Ember.Engine.Graphics.Texture2D;
using RenderTexture = Ember.Engine.Graphics.RenderTexture;
using Material = Ember.Engine.Graphics.Material;
using GpuTex = Raylib_cs.Texture2D;

namespace Ember.Engine.Raylib;

/// <summary>
/// The GPU behind the engine's graphics objects (OpenGL 3.3 through the window library). Render textures
/// are framebuffers whose row 0 is the bottom of what was drawn, like every texture here; 2D drawing runs
/// from the top-left, world drawing uses the camera's matrices. Main thread only, window open.
/// </summary>
sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    readonly RaylibDraw2D _draw2D;
    readonly RaylibWorldDraw _world;
    RenderTexture _target;
    bool _inTextureMode;
    int _draw2DDepth;
    RectF? _scissor; // in force now, GL pixels from the bottom-left
    byte[] _expand = [];

    public RaylibGraphicsDevice()
    {
        Fonts = new FontAtlas(FontAtlas.FindFontFiles());
        _draw2D = new RaylibDraw2D(this);
        _world = new RaylibWorldDraw(this);
        // Sprites may be mirrored with a negative scale; 2D needs no culling either.
        Rlgl.DisableBackfaceCulling();
        UseOverBlending();
    }

    /// <summary>
    /// "Over" blending with the alpha channel blended on its own: the library's default blends alpha like
    /// colour (a² + d(1 − a)), which leaves holes in a render texture's alpha under translucent drawing.
    /// </summary>
    static void UseOverBlending()
    {
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    public string Name => "raylib";

    public FontAtlas Fonts { get; }

    public Int2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    internal Int2 TargetSize => _target != null ? new Int2(_target.Width, _target.Height) : ScreenSize;

    public void BeginFrame() { }

    /// <summary>After the window's frame began: the screen is the target, with the 2D matrices of its current size.</summary>
    internal void ResetScreenState()
    {
        _inTextureMode = false;
        _target = null;
        RenderTexture.ResetActive();
        UseOverBlending();
        Setup2D();
    }

    // ---- textures ----

    internal sealed class GpuTexture(RaylibGraphicsDevice device, GpuTex texture, TextureFormat format)
    {
        public readonly RaylibGraphicsDevice Device = device;
        public GpuTex Texture = texture;
        public readonly TextureFormat Format = format;
    }

    internal sealed class GpuTarget(RaylibGraphicsDevice device, RenderTexture2D target)
    {
        public readonly RaylibGraphicsDevice Device = device;
        public readonly RenderTexture2D Target = target;
    }

    public void UploadTexture(EngineTexture2D texture)
    {
        var raw = texture.RawBytes;
        PixelFormat format;
        ReadOnlySpan<byte> data;
        if (texture.Format == TextureFormat.Alpha8)
        {
            // No alpha-only format in the GL 3.3 core profile: grey-alpha with grey 255 samples as white with that alpha.
            if (_expand.Length < raw.Length * 2) _expand = new byte[raw.Length * 2];
            for (int i = 0; i < raw.Length; i++) { _expand[2 * i] = 255; _expand[2 * i + 1] = raw[i]; }
            data = _expand.AsSpan(0, raw.Length * 2);
            format = PixelFormat.UncompressedGrayAlpha;
        }
        else
        {
            data = raw;
            format = PixelFormat.UncompressedR8G8B8A8;
        }

        fixed (byte* p = data)
        {
            if (texture.DeviceHandle is GpuTexture g && g.Device == this && g.Format == texture.Format
                && g.Texture.Width == texture.Width && g.Texture.Height == texture.Height)
            {
                Rlgl.DrawRenderBatchActive(); // batched draws still read the old texels
                Rlgl.UpdateTexture(g.Texture.Id, 0, 0, texture.Width, texture.Height, format, p);
            }
            else
            {
                ReleaseTexture(texture);
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
                if (id == 0) throw new InvalidOperationException($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be made on the GPU");
                var tex = new GpuTex { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                texture.DeviceHandle = new GpuTexture(this, tex, texture.Format);
            }
        }
        ApplySampler(texture);
    }

    public void ApplySampler(EngineTexture texture)
    {
        if (!TryGetGpu(texture, out var tex)) return;
        RL.SetTextureFilter(tex, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, texture.Wrap == Ember.Engine.Graphics.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    public void AllocateRenderTexture(RenderTexture texture)
    {
        ReleaseTexture(texture);
        var rt = texture.DepthBits > 0 ? LoadWithDepthTexture(texture.Width, texture.Height) : RL.LoadRenderTexture(texture.Width, texture.Height);
        if (!RL.IsRenderTextureValid(rt)) throw new InvalidOperationException($"render texture {texture.Width}x{texture.Height} could not be made on the GPU");
        texture.DeviceHandle = new GpuTarget(this, rt);
        ApplySampler(texture);
        // A new framebuffer holds whatever the driver left there. Cleared by binding it alone, so that
        // a texture made while drawing (sampled for the first time) leaves the matrices of that drawing alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.Id);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        if (_target != null && _target.DeviceHandle is GpuTarget current && current.Device == this) Rlgl.EnableFramebuffer(current.Target.Id);
        else Rlgl.DisableFramebuffer();
        ApplyScissor();
    }

    /// <summary>
    /// A framebuffer whose depth is a texture rather than a render buffer, so that a full-screen pass can
    /// sample the depth a camera's world drawing left (<c>cameraDepth</c>).
    /// </summary>
    static RenderTexture2D LoadWithDepthTexture(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) return rt;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new GpuTex
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Format 19 is how the library marks its own depth attachments; its validity check wants one.
        rt.Depth = new GpuTex { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id))
        {
            Rlgl.DisableFramebuffer();
            RL.UnloadRenderTexture(rt);
            return default;
        }
        Rlgl.DisableFramebuffer();
        return rt;
    }

    public void ReleaseTexture(EngineTexture texture)
    {
        switch (texture.DeviceHandle)
        {
            case GpuTexture g when g.Device == this:
                Rlgl.DrawRenderBatchActive();
                Rlgl.UnloadTexture(g.Texture.Id);
                break;
            case GpuTarget t when t.Device == this:
                if (ReferenceEquals(_target, texture)) Bind(null);
                Rlgl.DrawRenderBatchActive();
                RL.UnloadRenderTexture(t.Target);
                break;
        }
        texture.DeviceHandle = null;
    }

    public byte[] ReadPixels(RenderTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        var gpu = Target(texture);
        int w = texture.Width, h = texture.Height;
        void* pixels = Rlgl.ReadTexturePixels(gpu.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null) throw new InvalidOperationException("the render texture's pixels could not be read");
        var result = new byte[w * h * 4];
        new ReadOnlySpan<byte>(pixels, result.Length).CopyTo(result);
        RL.MemFree(pixels);
        return result;
    }

    /// <summary>The GPU texture to sample for an engine texture, uploading or allocating it when needed.</summary>
    internal GpuTex GpuTextureOf(EngineTexture texture)
    {
        switch (texture)
        {
            case EngineTexture2D t2:
                if (texture.DeviceHandle is not GpuTexture g || g.Device != this) UploadTexture(t2);
                return ((GpuTexture)texture.DeviceHandle).Texture;
            case RenderTexture rt:
                return Target(rt).Texture;
            default:
                throw new NotSupportedException($"cannot sample a {texture.GetType().Name}");
        }
    }

    RenderTexture2D Target(RenderTexture texture)
    {
        if (texture.DeviceHandle is not GpuTarget t || t.Device != this) AllocateRenderTexture(texture);
        return ((GpuTarget)texture.DeviceHandle).Target;
    }

    bool TryGetGpu(EngineTexture texture, out GpuTex tex)
    {
        switch (texture.DeviceHandle)
        {
            case GpuTexture g when g.Device == this: tex = g.Texture; return true;
            case GpuTarget t when t.Device == this: tex = t.Target.Texture; return true;
            default: tex = default; return false;
        }
    }

    // ---- shaders ----

    internal sealed class GpuProgram(Raylib_cs.Shader shader, string name)
    {
        public readonly Raylib_cs.Shader Shader = shader;
        public readonly string Name = name;
        readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        /// <summary>Uniform location by name, asked once: a missing uniform is logged by the library each time it is looked up.</summary>
        public int Location(string uniform)
        {
            if (!_locations.TryGetValue(uniform, out int loc))
            {
                loc = RL.GetShaderLocation(Shader, uniform);
                _locations[uniform] = loc;
            }
            return loc;
        }
    }

    public object CompileShader(EngineShader shader, string vertexSource, string fragmentSource, IReadOnlyList<string> keywords)
    {
        Rlgl.DrawRenderBatchActive();
        IntPtr vs = vertexSource == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(vertexSource);
        IntPtr fs = Marshal.StringToCoTaskMemUTF8(fragmentSource);
        try
        {
            var compiled = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
            // A failed compile hands back the library's default program (its log has the GLSL errors).
            if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("GLSL compile or link failed (the window log above has the driver's message)");
            return new GpuProgram(compiled, shader.Name);
        }
        finally
        {
            if (vs != IntPtr.Zero) Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }

    public void ReleaseShader(object program)
    {
        if (program is GpuProgram p) { Rlgl.DrawRenderBatchActive(); RL.UnloadShader(p.Shader); }
    }

    // ---- targets and passes ----

    /// <summary>Switches the target. 2D drawing in progress does not carry over: its clip and transforms belong to the old target.</summary>
    public void SetTarget(RenderTexture target) => Bind(target);

    void Bind(RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target != null)
        {
            var rt = Target(target);
            RL.BeginTextureMode(rt); // switches framebuffer, viewport and 2D matrices
            _inTextureMode = true;
        }
        else
        {
            if (_inTextureMode) RL.EndTextureMode();
            _inTextureMode = false;
        }
        _target = target;
        Setup2D();
    }

    /// <summary>Viewport over the whole target and the top-left 2D projection, as the window library sets them, but from our own sizes.</summary>
    void Setup2D()
    {
        var size = TargetSize;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, size.X, size.Y);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, size.X, size.Y, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Scissor(null);
    }

    /// <summary>Restricts drawing to a rectangle of the target (GL pixels from the bottom-left); null lifts it. Flushes first.</summary>
    internal void Scissor(RectF? rect)
    {
        Rlgl.DrawRenderBatchActive(); // what was drawn so far keeps the old clip
        _scissor = rect;
        ApplyScissor();
    }

    void ApplyScissor()
    {
        if (_scissor is not { } r) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    public void Clear(RectF pixels, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        var size = TargetSize;
        bool whole = pixels.X <= 0 && pixels.Y <= 0 && pixels.XMax >= size.X && pixels.YMax >= size.Y;
        var kept = _scissor;
        Scissor(whole ? null : pixels);
        RL.ClearBackground(ToRl(color));
        Scissor(kept);
    }

    public void DrawFullScreen(EngineTexture source, Material material)
    {
        var sourceTex = GpuTextureOf(source);
        var program = material?.Shader?.Variant(material.EnabledKeywords) as GpuProgram;
        var size = TargetSize;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend(); // a pass replaces the target's pixels, alpha included
        Scissor(null);
        if (program != null)
        {
            RL.BeginShaderMode(program.Shader);
            BindProperties(program, material, source);
        }
        Rlgl.SetTexture(sourceTex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // 2D runs from the top, texture rows from the bottom: v = 0 goes to the bottom edge.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, size.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(size.X, size.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(size.X, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (program != null) RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void BindProperties(GpuProgram program, Material material, EngineTexture source)
    {
        var shader = program.Shader;
        int loc = program.Location("sourceSize");
        if (loc >= 0) RL.SetShaderValue(shader, loc, new Vector4(source.Width, source.Height, 1f / source.Width, 1f / source.Height), ShaderUniformDataType.Vec4);
        loc = program.Location("_MainTex");
        if (loc >= 0) RL.SetShaderValue(shader, loc, 0, ShaderUniformDataType.Int); // unit 0 holds the source
        loc = program.Location("cameraDepth");
        if (loc >= 0)
        {
            var depth = source is RenderTexture { DepthBits: > 0 } withDepth ? Target(withDepth).Depth : default;
            if (depth.Id != 0) RL.SetShaderValueTexture(shader, loc, depth);
            int has = program.Location("cameraHasDepth");
            if (has >= 0) RL.SetShaderValue(shader, has, depth.Id != 0 ? 1f : 0f, ShaderUniformDataType.Float);
        }
        if (Camera.Current is { } camera)
        {
            loc = program.Location("cameraToWorld");
            if (loc >= 0) SetMatrix(shader, loc, camera.CameraToWorld);
            loc = program.Location("cameraInverseProjection");
            if (loc >= 0) SetMatrix(shader, loc, Matrix4x4.Invert(camera.Projection, out var inverse) ? inverse : Matrix4x4.Identity);
        }
        foreach (var (name, value) in material.Properties)
        {
            loc = program.Location(name);
            if (loc < 0) continue;
            switch (value.Kind)
            {
                case MaterialValueKind.Float: RL.SetShaderValue(shader, loc, value.Float, ShaderUniformDataType.Float); break;
                case MaterialValueKind.Vector:
                case MaterialValueKind.Color: RL.SetShaderValue(shader, loc, value.Vector, ShaderUniformDataType.Vec4); break;
                case MaterialValueKind.Matrix: SetMatrix(shader, loc, value.Matrix); break;
                case MaterialValueKind.Texture: RL.SetShaderValueTexture(shader, loc, GpuTextureOf(value.Texture)); break;
            }
        }
    }

    /// <summary>The library uploads a matrix as GLSL's column-vector form of ours; the transpose keeps GLSL's m * v equal to Vector4.Transform(v, m).</summary>
    static void SetMatrix(Raylib_cs.Shader shader, int loc, Matrix4x4 m) => RL.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(m));

    // ---- drawing ----

    public IDraw2D BeginDraw2D()
    {
        if (_draw2DDepth++ == 0) _draw2D.Begin(TargetSize);
        return _draw2D;
    }

    public void EndDraw2D()
    {
        if (_draw2DDepth == 0) return;
        if (--_draw2DDepth == 0) _draw2D.End();
    }

    public IWorldDraw BeginWorld(Matrix4x4 worldToCamera, Matrix4x4 projection, RectF viewportPixels)
    {
        // The batch applies the matrices current when it is drawn, so what came before goes out first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)viewportPixels.X, (int)viewportPixels.Y, (int)viewportPixels.Width, (int)viewportPixels.Height);
        Scissor(viewportPixels); // lines and text edges stay inside the viewport too
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Multiply(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Multiply(worldToCamera);
        // Into a target with a depth texture the world also leaves its depth, for the passes after it. The
        // test always passes: the drawing order (sorting order, then distance) decides what covers what,
        // and the depth kept is that of what was drawn last, which is what shows.
        _worldDepth = _target is { DepthBits: > 0 } && GlDepth.Available;
        if (_worldDepth)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            GlDepth.Func(GlDepth.Always);
        }
        return _world;
    }

    public void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        if (_worldDepth)
        {
            GlDepth.Func(GlDepth.LessOrEqual); // the window library's own setting
            Rlgl.DisableDepthTest();
            _worldDepth = false;
        }
        Setup2D();
    }

    bool _worldDepth;

    /// <summary>The GL depth function, which the window library does not offer; looked up in the system's GL library once.</summary>
    static class GlDepth
    {
        public const uint Always = 0x0207, LessOrEqual = 0x0203;
        static readonly delegate* unmanaged<uint, void> _func = Load();

        public static bool Available => _func != null;

        public static void Func(uint f) => _func(f);

        static delegate* unmanaged<uint, void> Load()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glDepthFunc", out var f))
                    return (delegate* unmanaged<uint, void>)f;
            return null;
        }
    }

    /// <summary>Multiplies the current matrix by ours. Our row-vector matrices laid out in memory are the column-major form GL expects.</summary>
    internal static void Multiply(in Matrix4x4 m)
    {
        var copy = m;
        Rlgl.MultMatrixf(&copy.M11);
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        Fonts.Dispose();
    }
}
