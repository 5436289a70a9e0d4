using Ember.Engine.Storage;

/// <summary>The launcher's constant tables. Deployment values come from the package's deployment settings.</summary>
public static class ConstBuiltin
{
    public static readonly string HOT_FIX_DLL_DIR = "HotUpdateDlls";
    public static readonly string AOT_DLL_DIR = "AotDlls";

    /// <summary>Base address of the channel folders of the version file; ends in "/".</summary>
    public static readonly string CheckVersionUrl = DeploymentSettings.Get("CheckVersionUrl", "https://localhost:9203/Resources/");

    public static readonly string VersionFile = "version.json";
    public static readonly bool NoNetworkAllow = true;
    public static readonly string RES_KEY = "lanterns";

    /// <summary>Settings keys and loading-view notices.</summary>
    public static class Setting
    {
        public static readonly string Language = "Setting.Language";
        public static readonly string QuitAppTime = "Setting.QuitAppTime";
        public static readonly string ABTestGroup = "Setting.ABTestGroup";
        public static readonly string LOAD_NOTICE_CHECK_STATUS = "游戏状态检测";
        public static readonly string LOAD_NOTICE_CHECK_VERSION = "资源更新检测";
        public static readonly string LOAD_NOTICE_UPDATE_VERSION = "资源更新";
        public static readonly string LOAD_NOTICE_RESOURCE_VERIFY = "资源校验";
        public static readonly string LOAD_NOTICE_LOAD = "游戏加载";
    }
}
