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

    public const string DefaultReleasesDir = ".devdata/releases";

    /// <summary>Folder with one resource release per channel (sub-folder named by the channel id); absolute once parsed.</summary>
    public string ReleasesDir { get; set; } = Path.GetFullPath(DefaultReleasesDir);

    /// <summary>Overrides of the served "version.json" members; null leaves the release's value.</summary>
    public string LastAppVersion { get; set; }
    public bool? ForceUpdateApp { get; set; }
    public int? UpdateAppType { get; set; }
    public string AppUpdateUrl { get; set; }

    public bool HasUpdateOverrides => LastAppVersion != null || ForceUpdateApp != null || UpdateAppType != null || AppUpdateUrl != null;

    public const string Usage =
        "usage: DevServer [options]\n" +
        "  --port N              HTTPS port on 127.0.0.1 and ::1 (default 9203; 0 = any free port, 127.0.0.1 only)\n" +
        "  --data-dir DIR        folder of the development certificate and key (default .devdata/devserver)\n" +
        "  --maintenance TEXT    start the access server in maintenance with TEXT as the notice\n" +
        "  --releases DIR        releases per channel, served under /Resources/{channel}/Android/ (default .devdata/releases)\n" +
        "  --last-app-version V  serve LastAppVersion V in version.json\n" +
        "  --force-update-app B  serve ForceUpdateApp true or false\n" +
        "  --update-app-type N   serve UpdateAppType N (1: update through the SDK)\n" +
        "  --app-update-url URL  serve AppUpdateUrl URL\n" +
        "  --help                print this text\n";

    /// <summary>Reads <paramref name="args"/>; "--name value" and "--name=value" are both accepted.</summary>
    /// <exception cref="OptionsException">An unknown option or a bad value.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        OptionReader.Read(args, static name => name switch
        {
            "--port" or "--data-dir" or "--maintenance" or "--releases" or "--last-app-version"
                or "--force-update-app" or "--update-app-type" or "--app-update-url" => true,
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
                case "--releases":
                    if (string.IsNullOrWhiteSpace(value)) throw new OptionsException("--releases: empty folder name");
                    options.ReleasesDir = Path.GetFullPath(value);
                    break;
                case "--last-app-version":
                    options.LastAppVersion = value;
                    break;
                case "--force-update-app":
                    if (!bool.TryParse(value, out var forced)) throw new OptionsException($"--force-update-app: '{value}' is not true or false");
                    options.ForceUpdateApp = forced;
                    break;
                case "--update-app-type":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var updateType))
                        throw new OptionsException($"--update-app-type: '{value}' is not a number");
                    options.UpdateAppType = updateType;
                    break;
                case "--app-update-url":
                    options.AppUpdateUrl = value;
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
