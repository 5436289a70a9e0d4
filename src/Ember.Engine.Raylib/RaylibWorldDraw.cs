/*
 * Draws quads, lines and text in the world by queueing vertices in the library's batch. It relies
 * on the device's BeginWorld having loaded the projection and camera matrices, and EndWorld draws
 * what is still queued. Quads and text add their own matrix between a push and a pop, while lines
 * take world positions directly.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Raylib_cs;
using Color = Ember.Engine.Mathematics.Color;
using EngineTexture = Ember.Engine.Graphics.Texture;

namespace Ember.Engine.Raylib;

/// <summary>World drawing on the GPU: the device has loaded the camera's matrices; each shape pushes its local-to-world matrix.</summary>
sealed class RaylibWorldDraw : IWorldDraw
{
    readonly RaylibGraphicsDevice _device;

    public RaylibWorldDraw(RaylibGraphicsDevice device) => _device = device;

    public void DrawQuad(Matrix4x4 localToWorld, RectF localRect, EngineTexture texture, RectF uv, Color color)
    {
        // The texture is resolved before any vertex is given, because a first use may upload or
        // allocate it, which draws the batch and changes GL state. Without a texture the library's
        // white default leaves the plain colour.
        uint id = texture != null ? _device.GpuTextureOf(texture).Id : Rlgl.GetTextureIdDefault();
        var c = RaylibGraphicsDevice.ToRl(color);
        float x0 = localRect.X, y0 = localRect.Y, x1 = localRect.XMax, y1 = localRect.YMax;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.XMax, v1 = uv.YMax;
        Rlgl.PushMatrix();
        RaylibGraphicsDevice.Multiply(localToWorld);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Corners run counter-clockwise from the top left in the y-up plane. The larger v goes
        // with the larger y because row 0 of a texture is its bottom.
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        var c = RaylibGraphicsDevice.ToRl(color);
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(from.X, from.Y, from.Z);
        Rlgl.Vertex3f(to.X, to.Y, to.Z);
        Rlgl.End();
    }

    public void DrawText(Matrix4x4 localToWorld, Vector2 topLeft, string text, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Rlgl.PushMatrix();
        // The matrix multiplied last applies to a vertex first, so glyphs are flipped and moved
        // before localToWorld. With topLeft (5, 20), glyph point (3, 10) lands at local (8, 10).
        RaylibGraphicsDevice.Multiply(localToWorld);
        // Glyphs are laid out y-down from the origin; turn that into the local y-up plane at topLeft.
        RaylibGraphicsDevice.Multiply(Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0));
        _device.Fonts.Draw(text, Vector2.Zero, fontSize, RaylibGraphicsDevice.ToRl(color));
        Rlgl.PopMatrix();
    }

    public Vector2 MeasureText(string text, float fontSize) => _device.Fonts.Measure(text, fontSize);
}
