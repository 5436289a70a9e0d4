using System.Globalization;
using Ember.CommandLine;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    public bool Headless { get; private set; }

    /// <summary>The game logs in by itself and plays its fixed script, on a fixed frame step (the "Demo" setting).</summary>
    public bool Demo { get; private set; }

    /// <summary>Exit after this many frames; −1 runs until quit.</summary>
    public int Frames { get; private set; } = -1;

    /// <summary>Save the last frame as PNG here before exiting.</summary>
    public string ScreenshotPath { get; private set; }

    public string LogPath { get; private set; }

    /// <summary>Window size; null picks a portrait window that fits the screen.</summary>
    public (int Width, int Height)? Size { get; private set; }

    /// <summary>Settings given as --set key=value, overriding the deployment settings file.</summary>
    public Dictionary<string, string> Overrides { get; } = new();

    /// <summary>Reads <paramref name="args"/>; "--name value" and "--name=value" are both accepted.</summary>
    /// <exception cref="OptionsException">An unknown option or a bad value.</exception>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        OptionReader.Read(args, static name => name switch
        {
            "--frames" or "--screenshot" or "--log" or "--size" or "--set" => true,
            "--headless" or "--demo" => false,
            _ => null,
        }, (name, value) =>
        {
            switch (name)
            {
                case "--headless": o.Headless = true; break;
                case "--demo": o.Demo = true; break;
                case "--frames":
                    o.Frames = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new OptionsException("--frames takes a positive whole number");
                    break;
                case "--screenshot": o.ScreenshotPath = value; break;
                case "--log": o.LogPath = value; break;
                case "--size": o.Size = ParseSize(value); break;
                case "--set":
                    int eq = value.IndexOf('=');
                    if (eq <= 0) throw new OptionsException("--set takes key=value");
                    o.Overrides[value[..eq]] = value[(eq + 1)..];
                    break;
            }
        });
        return o;
    }

    static (int, int) ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new OptionsException($"--size takes WIDTHxHEIGHT, not '{s}'");
    }

    public const string Usage = """
        usage: Client [options]
          --headless          no window
          --demo              the game logs in by itself and plays its fixed script
          --frames N          exit after N frames
          --screenshot PATH   save the last frame as PNG before exiting (F12 in the window)
          --log PATH          log file (default: client.log in the user-data folder)
          --size WxH          window size (default: a portrait window fitting the screen)
          --set KEY=VALUE     override a deployment setting
        """;
}
