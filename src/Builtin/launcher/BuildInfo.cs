/// <summary>Build information read from a JSON text; held for the hot-update modules.</summary>
public class BuildInfo
{
    public string GameVersion;
    public int InternalGameVersion;
    public string CheckVersionUrl;
    public string WindowsAppUrl;
    public string MacOSAppUrl;
    public string IOSAppUrl;
    public string AndroidAppUrl;
}
