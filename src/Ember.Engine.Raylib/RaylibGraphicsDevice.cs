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
sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    readonly RaylibDraw2D _draw2D;
    readonly RaylibWorldDraw _world;
    RenderTexture _target;
    bool _inTextureMode;
    int _draw2DDepth;
    RectF? _scissor; // in force now, GL pixels from the bottom-left
    byte[] _expand = [];

    public RaylibGraphicsDevice(FontAtlas.LoadedFaces faces = null)
    {
        Fonts = new FontAtlas(faces ?? FontAtlas.LoadFaces(FontAtlas.FindFontFiles()));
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


    // ---- drawing ----

    public void PrepareText(string text) => Fonts.Require(text);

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
