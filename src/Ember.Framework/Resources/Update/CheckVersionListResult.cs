namespace Ember.Framework.Resources.Update;

/// <summary>Outcome of comparing the local version list with the latest release's internal resource version.</summary>
public enum CheckVersionListResult
{
    /// <summary>The local list is the latest release's.</summary>
    Updated = 0,
    /// <summary>The version list must be downloaded.</summary>
    NeedUpdate = 1,
}
