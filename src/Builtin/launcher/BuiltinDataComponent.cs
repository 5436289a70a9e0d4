/*
 * Parses two text assets at boot: build information, kept here, and a dictionary, handed to the
 * localization component. Each Init method stands alone and reports missing or unreadable text in
 * the log instead of throwing.
 */
using Ember.Engine.Assets;
using Ember.Framework.Components;

/// <summary>Holds the build information and the default dictionary assigned in the launch scene.</summary>
public class BuiltinDataComponent : FrameworkComponent
{
    public TextData m_BuildInfoTextAsset;
    public TextData m_DefaultDictionaryTextAsset;
    BuildInfo m_BuildInfo;

    public BuildInfo BuildInfo => m_BuildInfo;

    /// <summary>
    /// BuildInfo stays null until this succeeds; missing text leaves the held value as it was,
    /// while a failed parse sets it to null.
    /// </summary>
    public void InitBuildInfo()
    {
        if (m_BuildInfoTextAsset == null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text))
        {
            Ember.Framework.Logging.FrameworkLog.Info("Build info can not be found or empty.");
            return;
        }
        try { m_BuildInfo = UtilityBuiltin.Json.ToObject<BuildInfo>(m_BuildInfoTextAsset.Text); }
        catch (Exception) { m_BuildInfo = null; }
        if (m_BuildInfo == null) Ember.Framework.Logging.FrameworkLog.Warning("Parse build info failure.");
    }

    /// <summary>
    /// Call it after GFBuiltin.OnStart, which publishes Localization; before that the dictionary is
    /// not parsed and only the warning appears.
    /// </summary>
    public void InitDefaultDictionary()
    {
        if (m_DefaultDictionaryTextAsset == null || string.IsNullOrEmpty(m_DefaultDictionaryTextAsset.Text))
        {
            Ember.Framework.Logging.FrameworkLog.Info("Default dictionary can not be found or empty.");
            return;
        }
        var localization = GFBuiltin.Localization;
        if (localization == null || !localization.ParseData(m_DefaultDictionaryTextAsset.Text, null))
            Ember.Framework.Logging.FrameworkLog.Warning("Parse default dictionary failure.");
    }
}
