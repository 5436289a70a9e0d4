using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Raylib.Tests;

/// <summary>Reads render-texture pixels (rows from the bottom) by top-down coordinates.</summary>
public sealed class Pixels(byte[] rgba, int width, int height)
{
    public int Width => width;
    public int Height => height;

    public (int R, int G, int B, int A) AtTopDown(int x, int y)
    {
        int i = (x + (height - 1 - y) * width) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public (int R, int G, int B, int A) AtBottomUp(int x, int y) => AtTopDown(x, height - 1 - y);

    public static Pixels Of(RenderTexture rt) => new(rt.ReadPixels(), rt.Width, rt.Height);

    /// <summary>A saved screenshot, read with the engine's own PNG loading.</summary>
    public static Pixels FromPng(string path)
    {
        var t = Texture2D.FromPng(File.ReadAllBytes(path)); // rows from the bottom, as this class reads them
        return new Pixels(t.RawBytes.ToArray(), t.Width, t.Height);
    }

    /// <summary>Checks the colour (not the alpha) at a top-down point.</summary>
    public void AssertNear(Vector2 at, Color expected, string what, int tolerance = 3)
    {
        var got = AtTopDown((int)at.X, (int)at.Y);
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(got.R - r) <= tolerance && Math.Abs(got.G - g) <= tolerance && Math.Abs(got.B - b) <= tolerance,
            $"{what} at {at}: got {got}, expected ({r}, {g}, {b})");
    }

    /// <summary>What normal alpha blending makes of <paramref name="top"/> over an opaque <paramref name="below"/>.</summary>
    public static Color Over(Color top, Color below) =>
        new(top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A));
}
