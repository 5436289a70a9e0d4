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

    /// <summary>
    /// Writable per-user folder: $XDG_DATA_HOME/ember-client (or ~/.local/share/ember-client) unless configured.
    /// Made when first asked for; when it cannot be made (a read-only or full disk) the path is given all the
    /// same and <see cref="UserDataError"/> says why, so that whoever writes there fails gently.
    /// </summary>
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
            try
            {
                Directory.CreateDirectory(_userData);
                UserDataError = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                UserDataError = e.Message;
            }
            return _userData;
        }
        set => _userData = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Why the user-data folder could not be made when last asked for; null when it is there.</summary>
    public static string UserDataError { get; private set; }
}
