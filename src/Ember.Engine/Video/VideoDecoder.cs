using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ember.Engine.Runtime;

namespace Ember.Engine.Video;

/// <summary>
/// Decodes a video file into RGBA frames with the system's ffmpeg, run as a subprocess that pipes raw
/// frames. Probing and decoding run on a worker thread; frames wait in a short bounded queue, so a slow
/// consumer throttles the decoder instead of filling memory. Frames come with their rows from the bottom of
/// the picture, the order textures keep them in, so showing one is a plain copy.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    const int QueuedFrames = 3;

    // Frames in the queue, one being filled and one on show: buffers beyond these are left to the collector.
    const int KeptBuffers = QueuedFrames + 2;

    readonly BlockingCollection<byte[]> _frames = new(QueuedFrames);
    // Buffers handed back by the consumer, filled again instead of allocating a frame-sized array per frame.
    readonly ConcurrentQueue<byte[]> _free = new();
    readonly CancellationTokenSource _stop = new();
    Process _process;

    VideoDecoder(string path, int width, int height, double framesPerSecond)
    {
        Path = path;
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public double FramesPerSecond { get; }

    /// <summary>True once the decoder has delivered its last frame (or failed midway).</summary>
    public bool Finished => _frames.IsCompleted;

    /// <summary>Why decoding stopped early, if it did.</summary>
    public string Error { get; private set; }

    /// <summary>Name of the decoder program; tests point it elsewhere to show a missing decoder.</summary>
    public static string FfmpegProgram { get; set; } = "ffmpeg";
    public static string FfprobeProgram { get; set; } = "ffprobe";

    /// <summary>Probes the file; throws <see cref="VideoException"/> when the decoder or the file is missing or unreadable.</summary>
    public static VideoDecoder Open(string location)
    {
        var path = ToLocalPath(location);
        if (!File.Exists(path)) throw new VideoException($"video file not found: {path}");
        var (ok, output, error) = RunProbe(path);
        if (!ok) throw new VideoException($"video cannot be probed ({error})");
        var parts = output.Trim().Split(',');
        if (parts.Length < 3 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w <= 0 || h <= 0)
            throw new VideoException($"no video stream in {path}");
        double fps = ParseRate(parts[2]);
        return new VideoDecoder(path, w, h, fps > 0 ? fps : 30);
    }

    /// <summary>Starts the decoding subprocess.</summary>
    public void Start()
    {
        var psi = new ProcessStartInfo(FfmpegProgram)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Arguments are passed one by one: the file name cannot add options. The decoder flips the rows, which costs
        // less there than a second copy per frame here.
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", AsFileInput(Path), "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            psi.ArgumentList.Add(a);
        try { _process = Process.Start(psi) ?? throw new VideoException("decoder did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new VideoException($"video decoder '{FfmpegProgram}' not found ({e.Message}); install ffmpeg"); }
        _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Error ??= e.Data; };
        _process.BeginErrorReadLine();
        var thread = new Thread(Pump) { IsBackground = true, Name = "video decoder" };
        thread.Start();
    }

    /// <summary>The next decoded frame (Width × Height × 4 bytes, rows from the bottom), or null when none is ready yet or decoding ended.</summary>
    public byte[] TryTakeFrame() => _frames.TryTake(out var f) ? f : null;

    /// <summary>Gives back a frame from <see cref="TryTakeFrame"/> that the caller no longer reads; the decoder fills it again. Any thread.</summary>
    public void ReturnFrame(byte[] frame)
    {
        if (frame == null || frame.Length != Width * Height * 4 || _free.Count >= KeptBuffers) return;
        _free.Enqueue(frame);
    }

    void Pump()
    {
        int size = Width * Height * 4;
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (!_free.TryDequeue(out var frame)) frame = new byte[size];
                int read = 0;
                while (read < size)
                {
                    int n = stream.Read(frame, read, size - read);
                    if (n == 0) break;
                    read += n;
                }
                if (read < size) break; // end of stream (a partial last frame is dropped)
                _frames.Add(frame, _stop.Token);
                MainThread.Wake();
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { Error ??= e.Message; }
        finally
        {
            _frames.CompleteAdding();
            MainThread.Wake();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { if (_process is { HasExited: false }) _process.Kill(); } catch (InvalidOperationException) { }
        _process?.Dispose();
    }

    static (bool, string, string) RunProbe(string path)
    {
        var psi = new ProcessStartInfo(FfprobeProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", AsFileInput(path) })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, output, error.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, "", $"video probe '{FfprobeProgram}' not found: {e.Message}; install ffmpeg");
        }
    }

    static double ParseRate(string rate)
    {
        var p = rate.Trim().Split('/');
        if (p.Length == 2 && double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0)
            return a / b;
        return double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    /// <summary>
    /// The file protocol spelled out: a file whose name reads like another input kind ("concat:…", "http:…") is
    /// still opened as that file.
    /// </summary>
    static string AsFileInput(string path) => "file:" + System.IO.Path.GetFullPath(path);

    static string ToLocalPath(string location)
    {
        if (location.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return new Uri(location).LocalPath;
        return location;
    }
}
