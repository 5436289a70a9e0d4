using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Client;

/// <summary>
/// A measuring aid for the developer, off unless asked for in the environment. EMBER_FRAME_STATS=PATH writes,
/// when the client stops, the time from process start to the end of the first frame (with the methods the JIT
/// compiled until then and its time), every frame's work
/// time and the spread of frame-to-frame times. EMBER_CONSOLE_LOAD=1 shows the log console and logs one line of never-seen Chinese characters per
/// frame, the load under which the console and the font atlas are measured.
/// </summary>
sealed class FrameStats
{
    readonly string _path;
    readonly bool _consoleLoad;
    readonly List<double> _frameMs = new(4096);
    readonly List<double> _intervalMs = new(4096);
    double _lastEnd = -1;
    double _firstFrameSeconds = -1;
    long _firstFrameJitMethods;
    TimeSpan _firstFrameJitTime;
    int _nextCodePoint = 0x4E00;
    int _frame;

    FrameStats(string path, bool consoleLoad)
    {
        _path = path;
        _consoleLoad = consoleLoad;
    }

    /// <summary>Hooks the loop when the environment asks for it; otherwise does nothing.</summary>
    public static FrameStats Attach(EngineLoop loop)
    {
        var path = Environment.GetEnvironmentVariable("EMBER_FRAME_STATS");
        bool consoleLoad = Environment.GetEnvironmentVariable("EMBER_CONSOLE_LOAD") == "1";
        if (string.IsNullOrEmpty(path) && !consoleLoad) return null;
        var stats = new FrameStats(string.IsNullOrEmpty(path) ? null : path, consoleLoad);
        loop.FrameEnded += () => stats.OnFrameEnded(loop);
        return stats;
    }

    void OnFrameEnded(EngineLoop loop)
    {
        double now = loop.RealSeconds;
        if (_lastEnd >= 0) _intervalMs.Add((now - _lastEnd) * 1000.0);
        _lastEnd = now;
        if (_firstFrameSeconds < 0)
        {
            _firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            // What the JIT compiled up to here, on every thread: the part of start-up that ahead-of-time code leaves.
            _firstFrameJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
            _firstFrameJitTime = System.Runtime.JitInfo.GetCompilationTime();
        }
        else
            _frameMs.Add(loop.LastFrameSeconds * 1000.0);
        if (!_consoleLoad) return;
        if (_frame++ == 0)
        {
            var console = World.Current.FindComponent<ConsoleToSceen>(includeInactive: true);
            if (console != null) console.Enabled = true;
        }
        var line = new StringBuilder("日志 ");
        for (int i = 0; i < 5; i++) line.Append((char)_nextCodePoint++);
        Log.Info(line.ToString());
    }

    /// <summary>Writes the figures; frame work times are sorted into percentiles after the raw list.</summary>
    public void Write()
    {
        if (_path == null) return;
        var inv = CultureInfo.InvariantCulture;
        static double P(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        var intervals = _intervalMs.ToArray();
        Array.Sort(intervals);
        double mean = intervals.Length == 0 ? 0 : intervals.Average();
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(inv, "first_frame_s {0:F3} jit_methods {1} jit_ms {2:F1}", _firstFrameSeconds, _firstFrameJitMethods, _firstFrameJitTime.TotalMilliseconds));
        sb.AppendLine(string.Format(inv, "frames {0} p50_ms {1:F2} p99_ms {2:F2} max_ms {3:F2}", sorted.Length, P(sorted, 0.5), P(sorted, 0.99), sorted.Length == 0 ? 0 : sorted[^1]));
        sb.AppendLine(string.Format(inv, "frame_to_frame p1_ms {0:F2} p50_ms {1:F2} p99_ms {2:F2} fps {3:F1}", P(intervals, 0.01), P(intervals, 0.5), P(intervals, 0.99), mean > 0 ? 1000 / mean : 0));
        foreach (var ms in _frameMs) sb.AppendLine(ms.ToString("F3", inv));
        File.WriteAllText(_path, sb.ToString());
    }
}
