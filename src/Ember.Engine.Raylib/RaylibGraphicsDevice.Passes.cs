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

// The window device: the bound target, clears, scissors and full-screen passes.
sealed unsafe partial class RaylibGraphicsDevice
{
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
}
