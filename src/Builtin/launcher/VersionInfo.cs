/// <summary>The channel's version file "version.json", mapped member by member onto these fields.</summary>
public class VersionInfo
{
    public int InternalResourceVersion;
    public int VersionListLength;
    public int VersionListHashCode;
    public int VersionListCompressedLength;
    public int VersionListCompressedHashCode;
    public string ApplicableGameVersion;
    public string UpdatePrefixUri;
    public string LastAppVersion;
    public bool ForceUpdateApp;
    public string AppUpdateUrl;
    public string AppUpdateDesc;
    public int UpdateAppType;
}
