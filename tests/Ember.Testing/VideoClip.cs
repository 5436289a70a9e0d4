using System.Diagnostics;

namespace Ember.Testing;

/// <summary>Real video files made by the system's encoder from a generated source.</summary>
public static class VideoClip
{
    /// <summary>Test pattern, 32×24 at 12 frames per second for half a second: 6 frames.</summary>
    public const string Pattern = "testsrc=size=32x24:rate=12:duration=0.5";

    /// <summary>A clip red above and blue below, so that a picture drawn upside down shows.</summary>
    public static string TwoColours(int width, int height, int rate = 10, double seconds = 0.5) =>
        FormattableString.Invariant($"color=c=red:size={width}x{height}:rate={rate}:duration={seconds},drawbox=x=0:y={height / 2}:w={width}:h={height / 2}:color=blue:t=fill");

    /// <summary>Encodes <paramref name="source"/> (an ffmpeg generator) to <paramref name="path"/> and returns the path.</summary>
    public static string Make(string path, string source = Pattern)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source, "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test video: " + errors);
        return path;
    }
}
