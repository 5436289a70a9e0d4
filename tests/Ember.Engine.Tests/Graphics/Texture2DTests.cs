using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Tests.Graphics;

public sealed class Texture2DTests
{
    // 2 × 2 alpha texture, rows from v = 0: bottom row 0 and 255, top row 100 and 50.
    static Texture2D Alpha2x2(TextureWrap wrap = TextureWrap.Clamp)
    {
        var t = new Texture2D(2, 2, TextureFormat.Alpha8) { Wrap = wrap };
        t.LoadRawBytes(new byte[] { 0, 255, 100, 50 });
        return t;
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0f)]               // texel centre of (0, 0)
    [InlineData(0.75f, 0.25f, 255f)]             // texel centre of (1, 0)
    [InlineData(0.5f, 0.25f, 127.5f)]            // between the bottom texels
    [InlineData(0.25f, 0.5f, 50f)]               // between (0, 0) and (0, 1)
    [InlineData(0.5f, 0.5f, 101.25f)]            // the mean of all four
    [InlineData(0f, 0f, 0f)]                     // clamped at the corner
    [InlineData(1f, 1f, 50f)]
    public void Bilinear_alpha_interpolates_between_texel_centres(float u, float v, float expectedByte) =>
        Assert.Equal(expectedByte / 255f, Alpha2x2().AlphaBilinear(u, v), 4);

    [Fact]
    public void Bilinear_alpha_wraps_when_repeating()
    {
        // At u = 0 the repeat blends column 1 (of the tile to the left) with column 0.
        Assert.Equal(127.5f / 255f, Alpha2x2(TextureWrap.Repeat).AlphaBilinear(0f, 0.25f), 4);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 255)]
    [InlineData(0, 1, 100)]
    [InlineData(1, 1, 50)]
    [InlineData(2, 1, 50)]   // outside: clamped to the edge
    [InlineData(-1, 5, 100)]
    public void Texel_alpha_reads_rows_from_v_zero(int x, int y, int expectedByte) =>
        Assert.Equal(expectedByte / 255f, Alpha2x2().AlphaAt(x, y), 5);

    [Fact]
    public void Rgba_texture_keeps_its_bytes_and_reads_alpha_from_the_fourth()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(1, 0, new Color(1, 0, 0, 0.2f));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 0, 51 }, t.RawBytes.ToArray());
        Assert.Equal(51 / 255f, t.AlphaAt(1, 0), 5);
        Assert.Equal(new Color(1, 0, 0, 0.2f), t.GetPixel(1, 0));
        int version = t.ContentVersion;
        t.LoadRawBytes(new byte[8]);
        Assert.True(t.ContentVersion > version);
    }

    [Fact]
    public void Raw_bytes_must_fit_and_resize_changes_format()
    {
        var t = new Texture2D(4, 2, TextureFormat.Alpha8);
        var e = Assert.Throws<ArgumentException>(() => t.LoadRawBytes(new byte[9]));
        Assert.Contains("holds 8", e.Message);
        t.Resize(3, 3, TextureFormat.Rgba32);
        Assert.Equal(36, t.RawBytes.Length);
        Assert.Equal(4, t.BytesPerTexel);
        t.Destroy();
        Assert.Throws<ObjectDisposedException>(() => t.Upload());
    }
}
