using System.Globalization;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    public bool Headless { get; private set; }

    /// <summary>Exit after this many frames; −1 runs until quit.</summary>
    public int Frames { get; private set; } = -1;

    /// <summary>Save the last frame as PNG here before exiting.</summary>
    public string ScreenshotPath { get; private set; }

    public string LogPath { get; private set; }

    /// <summary>Window size; null picks a portrait window that fits the screen.</summary>
    public (int Width, int Height)? Size { get; private set; }

    /// <summary>Settings given as --set key=value, overriding the deployment settings file.</summary>
    public Dictionary<string, string> Overrides { get; } = new();

    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--log": o.LogPath = Next(); break;
                case "--size": o.Size = ParseSize(Next()); break;
                case "--set":
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException("--set takes key=value");
                    o.Overrides[kv[..eq]] = kv[(eq + 1)..];
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    static (int, int) ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new ArgumentException($"--size takes WIDTHxHEIGHT, not '{s}'");
    }

    public const string Usage = """
        usage: Client [options]
          --headless          no window
          --frames N          exit after N frames
          --screenshot PATH   save the last frame as PNG before exiting (F12 in the window)
          --log PATH          log file (default: client.log in the user-data folder)
          --size WxH          window size (default: a portrait window fitting the screen)
          --set KEY=VALUE     override a deployment setting
        """;
}
