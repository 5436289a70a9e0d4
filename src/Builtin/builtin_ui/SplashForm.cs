using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;

/// <summary>The splash screen's link to the public registry of website and app filings.</summary>
public class SplashForm : Component
{
    /// <summary>Home page of the filing registry (a deployment setting).</summary>
    public static string FilingRegistryUrl => DeploymentSettings.Get("FilingRegistryUrl", "https://beian.miit.gov.cn/");

    public void Onclick() => App.OpenUrl(FilingRegistryUrl);
}
