using Ember.Engine.Assets;
using Ember.Framework.Resources;

/// <summary>The settings asset "AppSettings" of the package's built-in resources.</summary>
public class AppSettings : DataAsset
{
    static AppSettings s_instance;

    public bool DebugMode;
    public ResourceMode ResourceMode = ResourceMode.Package;

    /// <summary>The loaded asset; null when it does not exist (asked again next time).</summary>
    public static AppSettings Instance => s_instance ??= BuiltinResources.Load<AppSettings>("AppSettings");

    internal static void ForgetForTests() => s_instance = null;
}
