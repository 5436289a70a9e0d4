using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Video;

public sealed partial class VideoPlayer
{
    Texture2D _picture;

    /// <summary>The texture holding the frame on show; made with the first frame, kept (and refilled) across loops.</summary>
    public Texture2D Texture => _picture;

    /// <summary>The camera the picture goes to: <see cref="TargetCamera"/>, or the camera on this object.</summary>
    public Camera PictureCamera => TargetCamera is { IsDestroyed: false } c ? c : TargetCamera == null ? GetComponent<Camera>() : null;

    public bool BehindScene => Target == VideoTarget.CameraFarPlane;

    /// <summary>Where <see cref="Fit"/> puts a picture of <paramref name="width"/> × <paramref name="height"/> in a viewport (both in 2D target pixels).</summary>
    public static RectF FitRect(RectF viewport, int width, int height, VideoFit fit)
    {
        if (width <= 0 || height <= 0) return viewport;
        switch (fit)
        {
            case VideoFit.FitHeight:
            {
                float w = viewport.Height * width / height;
                return new RectF(viewport.X + (viewport.Width - w) / 2, viewport.Y, w, viewport.Height);
            }
            case VideoFit.FitWidth:
            {
                float h = viewport.Width * height / width;
                return new RectF(viewport.X, viewport.Y + (viewport.Height - h) / 2, viewport.Width, h);
            }
            default:
                return viewport;
        }
    }

    public void DrawPicture(IDraw2D draw, RectF viewport)
    {
        if (_picture == null || _picture.IsDestroyed) return;
        float alpha = Math.Clamp(float.IsNaN(TargetCameraAlpha) ? 0 : TargetCameraAlpha, 0, 1);
        if (alpha <= 0) return;
        draw.DrawTexture(_picture, FitRect(viewport, _picture.Width, _picture.Height, Fit), new RectF(0, 0, 1, 1), Color.White.WithAlpha(alpha));
    }

    /// <summary>Copies a decoded frame into the picture's texture and sends it to the device (main thread, in the frame notification).</summary>
    void OnFrameShown(byte[] frame)
    {
        int w = _decoder.Width, h = _decoder.Height;
        if (_picture == null || _picture.IsDestroyed)
            _picture = new Texture2D(w, h) { Name = "video", Filter = FilterMode.Bilinear, Wrap = TextureWrap.Clamp };
        else if (_picture.Width != w || _picture.Height != h)
            _picture.Resize(w, h, TextureFormat.Rgba32); // the next file of a loop may differ in size
        // The decoder hands rows from the bottom already, so the frame is the texture's layout as it is.
        _picture.LoadRawBytes(frame);
        if (GraphicsDevice.Current != null) _picture.Upload(); // the device updates its copy in place: same size, no new storage
    }

    void DestroyPicture()
    {
        if (_picture == null) return;
        // Without a device there is no device copy to free.
        if (GraphicsDevice.Current != null) _picture.Destroy();
        _picture = null;
    }
}
