using System.Globalization;
using Ember.CommandLine;

namespace DevServer.Hosting;

/// <summary>
/// The dev backend's command line. Every feature of the backend reads its settings from here, so a new
/// option is one entry in <see cref="Parse"/> and one line in <see cref="Usage"/>.
/// </summary>
public sealed class DevServerOptions
{
    public const int DefaultPort = 9203;
    public const string DefaultDataDir = ".devdata/devserver";

    /// <summary>TCP port of the HTTPS listener; 0 lets the system pick a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Folder of the backend's own files (certificate, key); absolute once parsed.</summary>
    public string DataDir { get; set; } = Path.GetFullPath(DefaultDataDir);

    /// <summary>When not null the access server starts in maintenance with this notice text.</summary>
    public string MaintenanceMessage { get; set; }

    public bool ShowHelp { get; set; }

    public const string Usage =
        "usage: DevServer [options]\n" +
        "  --port N              HTTPS port on 127.0.0.1 and ::1 (default 9203; 0 = any free port, 127.0.0.1 only)\n" +
        "  --data-dir DIR        folder of the development certificate and key (default .devdata/devserver)\n" +
        "  --maintenance TEXT    start the access server in maintenance with TEXT as the notice\n" +
        "  --help                print this text\n";

    /// <summary>Reads <paramref name="args"/>; "--name value" and "--name=value" are both accepted.</summary>
    /// <exception cref="OptionsException">An unknown option or a bad value.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        OptionReader.Read(args, static name => name switch
        {
            "--port" or "--data-dir" or "--maintenance" => true,
            "--help" or "-h" => false,
            _ => null,
        }, (name, value) =>
        {
            switch (name)
            {
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new OptionsException($"--port: '{value}' is not a port number (0 to 65535)");
                    options.Port = port;
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) throw new OptionsException("--data-dir: empty folder name");
                    options.DataDir = Path.GetFullPath(value);
                    break;
                case "--maintenance":
                    options.MaintenanceMessage = value;
                    break;
                default:
                    options.ShowHelp = true;
                    break;
            }
        });
        return options;
    }
}
