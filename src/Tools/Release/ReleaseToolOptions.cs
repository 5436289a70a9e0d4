/*
 * Turns the argument list into the settings ReleaseBuilder works from. Parse starts from the
 * property defaults, lets each option overwrite its own, and checks what depends on several
 * options only after the last argument, so options may come in any order. Every refusal is an
 * ArgumentException whose message Program prints before the usage text. A repeated option replaces
 * its earlier value, except --module, which adds to a list.
 */
using System.Globalization;

namespace Release;

/// <summary>The release tool's command line.</summary>
public sealed class ReleaseToolOptions
{
    public string Content { get; set; } = "content";
    /// <summary>
    /// Has no default and is null until set; Parse does not return options without it.
    /// </summary>
    public string Output { get; set; }
    public string PackageOutput { get; set; }
    public string StandaloneOutput { get; set; }
    /// <summary>
    /// A relative folder is resolved against the current directory, so a run started elsewhere
    /// looks for another key pair there and makes one if none is found.
    /// </summary>
    public string KeyDir { get; set; } = ".devdata/release-keys";
    /// <summary>
    /// Keeps the order of the command line, which becomes the order of the names in the module list
    /// asset.
    /// </summary>
    public List<(string Name, string Path)> Modules { get; } = new();
    public string UpdatePrefixUri { get; set; }
    public string ApplicableGameVersion { get; set; } = "1.0.0";
    public string LastAppVersion { get; set; } = "1.0.0";
    public bool ForceUpdateApp { get; set; }
    public int UpdateAppType { get; set; }
    public string AppUpdateUrl { get; set; } = "";
    public string AppUpdateDesc { get; set; } = "";
    public bool Quiet { get; set; }

    /// <summary>Megabytes of incompressible filler asset to add (download tests and measurements); 0: none.</summary>
    public int FillerMegabytes { get; set; }

    public const string Usage =
        "usage: Release --out DIR [options]\n" +
        "  --content DIR            loose assets to release (default content)\n" +
        "  --out DIR                the channel's release folder; a previous release there is the base of the next\n" +
        "  --module NAME=FILE       a hot-update module image, signed and listed (repeat, in load order)\n" +
        "  --package-out DIR        also copy the release there, for the package resource mode\n" +
        "  --standalone-out DIR     also write the standalone loader's files there (needs --module GameMain=...)\n" +
        "  --key-dir DIR            the signing key pair, made on first use (default .devdata/release-keys)\n" +
        "  --update-prefix URL      UpdatePrefixUri of version.json\n" +
        "  --applicable V1|V2       ApplicableGameVersion (default 1.0.0)\n" +
        "  --last-app-version V     LastAppVersion (default 1.0.0)\n" +
        "  --force-update-app       ForceUpdateApp true\n" +
        "  --update-app-type N      UpdateAppType (1: through the SDK)\n" +
        "  --app-update-url URL     AppUpdateUrl\n" +
        "  --app-update-desc TEXT   AppUpdateDesc\n" +
        "  --filler-mb N            add an incompressible asset of N MB (the same bytes every time)\n" +
        "  --quiet                  no progress lines\n";

    /// <exception cref="ArgumentException">An unknown option or a bad value.</exception>
    public static ReleaseToolOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ReleaseToolOptions();
        // The whole argument is matched, so a value must follow as an argument of its own: "--out
        // dir" works, while "--out=dir" is an unknown option.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index on, so the value is not read again as an option. It is
            // taken as it stands: "--out --quiet" sets the output folder to "--quiet". Call it
            // once per option, as each call uses up an argument.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            switch (arg)
            {
                case "--content": o.Content = Value(); break;
                case "--out": o.Output = Value(); break;
                case "--package-out": o.PackageOutput = Value(); break;
                case "--standalone-out": o.StandaloneOutput = Value(); break;
                case "--key-dir": o.KeyDir = Value(); break;
                case "--update-prefix": o.UpdatePrefixUri = Value(); break;
                case "--applicable": o.ApplicableGameVersion = Value(); break;
                case "--last-app-version": o.LastAppVersion = Value(); break;
                case "--force-update-app": o.ForceUpdateApp = true; break;
                case "--app-update-url": o.AppUpdateUrl = Value(); break;
                case "--app-update-desc": o.AppUpdateDesc = Value(); break;
                case "--quiet": o.Quiet = true; break;
                case "--filler-mb":
                    var mb = Value();
                    // NumberStyles.None lets only digits through, so "-1", "+5" and " 5" are
                    // refused along with 1025. The top value of 1024 makes 64 parts of 16 MB.
                    if (!int.TryParse(mb, NumberStyles.None, CultureInfo.InvariantCulture, out var filler) || filler > 1024) throw new ArgumentException($"--filler-mb: '{mb}' is not 0 to 1024");
                    o.FillerMegabytes = filler;
                    break;
                case "--update-app-type":
                    var text = Value();
                    // Unlike --filler-mb, this takes a sign and surrounding spaces, and no range
                    // is checked.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var type)) throw new ArgumentException($"--update-app-type: '{text}' is not a number");
                    o.UpdateAppType = type;
                    break;
                case "--module":
                    var entry = Value();
                    int eq = entry.IndexOf('=');
                    // Splits at the first '=', so the file path may hold more of them: "A=b=c" is
                    // name "A" and file "b=c". An empty name ("=x", position 0) and an empty file
                    // ("A=", position 1 of length 2) are refused.
                    if (eq <= 0 || eq == entry.Length - 1) throw new ArgumentException($"--module: '{entry}' is not NAME=FILE");
                    var name = entry[..eq];
                    // The name becomes part of an asset path in ReleaseBuilder, where a separator
                    // or ".." would put the file outside the module folder.
                    if (!LoadHotfixName.IsPlain(name)) throw new ArgumentException($"--module: '{name}' is not a plain module name");
                    o.Modules.Add((name, entry[(eq + 1)..]));
                    break;
                default: throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        if (string.IsNullOrEmpty(o.Output)) throw new ArgumentException("--out is required");
        // The standalone files include the GameMain module, so its absence is reported here rather
        // than after the release has been written. The comparison is case-sensitive.
        if (o.StandaloneOutput != null && !o.Modules.Exists(m => m.Name == "GameMain")) throw new ArgumentException("--standalone-out needs --module GameMain=FILE");
        return o;
    }
}

/// <summary>
/// Decides which module names may be used in asset paths: "GameMain" passes, while "a/b", "C:x",
/// "a..b" and " GameMain" do not.
/// </summary>
static class LoadHotfixName
{
    /// <summary>The names the client's module loader accepts: no path, no "..", not blank.</summary>
    public static bool IsPlain(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..") && name.Trim() == name;
}
