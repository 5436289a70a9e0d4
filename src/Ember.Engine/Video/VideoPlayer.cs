using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Engine.Video;

/// <summary>
/// Plays a video file: prepares it (probing on a worker thread), then shows its frames at the video's
/// rate over the target camera, and reports preparation and the end. A missing decoder or file is
/// logged and neither report fires. Main thread, except the decoding itself.
/// </summary>
/// <remarks>
/// Each shown frame goes into one texture (<see cref="Texture"/>), which the target camera draws as a picture
/// (<see cref="ICameraPicture"/>) while the player is active and enabled. After the last frame the picture
/// keeps showing it until the player is destroyed or disabled.
/// </remarks>
public sealed partial class VideoPlayer : Component, ICameraPicture
{
    VideoDecoder _decoder;
    bool _preparing, _playWhenPrepared, _endReported;
    double _playTime;
    long _framesShown;

    /// <summary>Address of the video: a file path or a file:// address.</summary>
    public string Source;

    /// <summary>Start playing as soon as the component is created.</summary>
    public bool PlayOnCreate = true;

    public VideoTarget Target = VideoTarget.CameraNearPlane;
    public VideoFit Fit = VideoFit.FitHeight;

    /// <summary>Opacity of the picture over the camera's image.</summary>
    public float TargetCameraAlpha = 1f;

    public bool Loop;

    /// <summary>The camera to draw over; the camera on this object when empty.</summary>
    public Camera TargetCamera;

    /// <summary>Raised on the main thread once the video is ready to play.</summary>
    public event Action<VideoPlayer> Prepared;

    /// <summary>Raised on the main thread when the last frame has been shown (each time, when looping).</summary>
    public event Action<VideoPlayer> EndReached;

    public bool IsPrepared => _decoder != null;
    public bool IsPlaying { get; private set; }
    public int Width => _decoder?.Width ?? 0;
    public int Height => _decoder?.Height ?? 0;
    public double FramesPerSecond => _decoder?.FramesPerSecond ?? 0;

    /// <summary>
    /// The frame on show (RGBA, Width × Height × 4, rows from the bottom of the picture as in textures), or null before
    /// the first. Valid until the next frame shows: its buffer then goes back to the decoder to be filled again.
    /// </summary>
    public byte[] CurrentFrame { get; private set; }

    public long FramesShown => _framesShown;

    protected internal override void OnStart()
    {
        if (PlayOnCreate) Play();
    }

    /// <summary>Opens the video in the background; <see cref="Prepared"/> follows on the main thread.</summary>
    public void Prepare()
    {
        if (_decoder != null || _preparing) return;
        if (string.IsNullOrEmpty(Source))
        {
            Log.Error("VideoPlayer: no source address set");
            return;
        }
        _preparing = true;
        var source = Source;
        Task.Run(() =>
        {
            try
            {
                var decoder = VideoDecoder.Open(source);
                decoder.Start();
                MainThread.Post(() => OnDecoderReady(decoder));
            }
            catch (Exception e)
            {
                MainThread.Post(() =>
                {
                    _preparing = false;
                    Log.Error($"VideoPlayer: cannot play {source}: {e.Message}");
                });
            }
        });
    }

    /// <summary>Plays from the start, preparing first when needed.</summary>
    public void Play()
    {
        if (_decoder == null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    void OnDecoderReady(VideoDecoder decoder)
    {
        _preparing = false;
        if (IsDestroyed) { decoder.Dispose(); return; }
        _decoder = decoder;
        Raise(Prepared);
        if (_playWhenPrepared && !IsDestroyed) IsPlaying = true;
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || _decoder == null) return;
        _playTime += Clock.Delta;
        long due = (long)(_playTime * _decoder.FramesPerSecond) + 1; // the first frame shows at once
        while (_framesShown < due)
        {
            var frame = _decoder.TryTakeFrame();
            if (frame == null) break;
            _decoder.ReturnFrame(CurrentFrame);
            CurrentFrame = frame;
            _framesShown++;
            OnFrameShown(frame);
        }
        if (_decoder.Finished && _framesShown < due && !_endReported)
        {
            if (_decoder.Error != null && _framesShown == 0) Log.Error($"VideoPlayer: decoding {Source} failed: {_decoder.Error}");
            _endReported = true;
            IsPlaying = false;
            Raise(EndReached);
            if (Loop && !IsDestroyed) Restart();
        }
    }

    void Restart()
    {
        _decoder.Dispose();
        _decoder = null;
        _playTime = 0;
        _framesShown = 0;
        _endReported = false;
        Play();
    }

    void Raise(Action<VideoPlayer> handler)
    {
        try { handler?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected internal override void OnDestroyed()
    {
        IsPlaying = false;
        _decoder?.Dispose();
        _decoder = null;
        DestroyPicture();
    }
}
