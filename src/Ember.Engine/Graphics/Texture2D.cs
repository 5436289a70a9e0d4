using Ember.Engine.Backend;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Graphics;

/// <summary>
/// A 2D texture with a CPU copy of its texels (kept after upload), no mipmaps. Rows run from v = 0
/// (the bottom of the picture) upwards; PNG files are turned the right way up when loaded.
/// Changes to the CPU copy reach the device on <see cref="Upload"/>. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    int _width, _height;
    byte[] _texels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _texels = new byte[width * height * BytesPer(format)];
    }

    public override int Width => _width;
    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    public int BytesPerTexel => BytesPer(Format);

    /// <summary>The CPU copy, row-major from row 0 (v = 0).</summary>
    public ReadOnlySpan<byte> RawBytes => _texels;

    /// <summary>Counts changes to the CPU copy, so a device can tell a stale copy.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Replaces the CPU copy with texels in this texture's format (exactly width × height × bytes per texel).</summary>
    public void LoadRawBytes(ReadOnlySpan<byte> bytes)
    {
        ThrowIfDestroyed();
        if (bytes.Length != _texels.Length)
            throw new ArgumentException($"{bytes.Length} bytes given; a {_width}x{_height} {Format} texture holds {_texels.Length}", nameof(bytes));
        bytes.CopyTo(_texels);
        ContentVersion++;
    }

    /// <summary>Sends the CPU copy to the device.</summary>
    public void Upload()
    {
        ThrowIfDestroyed();
        GraphicsDevice.Current.UploadTexture(this);
    }

    /// <summary>Uploads a texture that has never reached the device; drawing calls this.</summary>
    internal void EnsureOnDevice()
    {
        if (DeviceHandle == null && !IsDestroyed) Upload();
    }

    /// <summary>Changes size and format; the texels are cleared (all bytes 0) until loaded again.</summary>
    public void Resize(int width, int height, TextureFormat format)
    {
        ThrowIfDestroyed();
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _texels = new byte[width * height * BytesPer(format)];
        ContentVersion++;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Format == TextureFormat.Alpha8
            ? new Color(1, 1, 1, _texels[i] / 255f)
            : Color.FromBytes(_texels[i], _texels[i + 1], _texels[i + 2], _texels[i + 3]);
    }

    /// <summary>Sets one texel of the CPU copy (an alpha texture keeps only the alpha).</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        int i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        if (Format == TextureFormat.Alpha8) _texels[i] = a;
        else { _texels[i] = r; _texels[i + 1] = g; _texels[i + 2] = b; _texels[i + 3] = a; }
        ContentVersion++;
    }

    /// <summary>Alpha (0..1) of the texel at column x, row y; coordinates outside the texture follow <see cref="Texture.Wrap"/>.</summary>
    public float AlphaAt(int x, int y) => AlphaByte(WrapIndex(x, _width), WrapIndex(y, _height)) / 255f;

    /// <summary>Alpha (0..1) sampled bilinearly at the normalised point (u, v), as the GPU does: texel centres at (i + 0.5) / size.</summary>
    public float AlphaBilinear(float u, float v)
    {
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float a00 = AlphaAt(x0, y0), a10 = AlphaAt(x0 + 1, y0), a01 = AlphaAt(x0, y0 + 1), a11 = AlphaAt(x0 + 1, y0 + 1);
        float bottom = a00 + (a10 - a00) * fx, top = a01 + (a11 - a01) * fx;
        return bottom + (top - bottom) * fy;
    }

    /// <summary>Decodes a PNG file into an RGBA texture (not yet uploaded).</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png, string name = "")
    {
        var image = PngDecoder.Decode(png);
        var tex = new Texture2D(image.Width, image.Height) { Name = name ?? "" };
        // PNG rows run top-down; ours start at the bottom of the picture.
        int stride = image.Width * 4;
        for (int row = 0; row < image.Height; row++)
            Array.Copy(image.Rgba, (image.Height - 1 - row) * stride, tex._texels, row * stride, stride);
        return tex;
    }

    byte AlphaByte(int x, int y) => Format == TextureFormat.Alpha8 ? _texels[x + y * _width] : _texels[(x + y * _width) * 4 + 3];

    int WrapIndex(int i, int size) => Wrap == TextureWrap.Repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"texel ({x}, {y}) is outside {_width}x{_height}");
        return (x + y * _width) * BytesPerTexel;
    }

    static int BytesPer(TextureFormat f) => f switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.Rgba32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(f), f, "unknown texture format"),
    };

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive or too large");
    }
}
