namespace Ember.Engine.Storage;

/// <summary>
/// The two folders of the application: the package data folder (read-only, shipped beside the
/// executable) and the user-data folder (writable, per user).
/// </summary>
public static class AppPaths
{
    static string _packageData, _userData;

    /// <summary>Read-only data shipped with the application: "PackageData" beside the executable unless configured.</summary>
    public static string PackageData
    {
        get => _packageData ??= Path.Combine(AppContext.BaseDirectory, "PackageData");
        set => _packageData = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Writable per-user folder: $XDG_DATA_HOME/ember-client (or ~/.local/share/ember-client) unless configured.</summary>
    public static string UserData
    {
        get
        {
            if (_userData == null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                var baseDir = string.IsNullOrEmpty(xdg)
                    ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                    : xdg;
                _userData = Path.Combine(baseDir, "ember-client");
            }
            Directory.CreateDirectory(_userData);
            return _userData;
        }
        set => _userData = value == null ? null : Path.GetFullPath(value);
    }
}
