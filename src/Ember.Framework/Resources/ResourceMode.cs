namespace Ember.Framework.Resources;

/// <summary>Where the resources of a run come from (the editor mode, loose assets, is a separate switch).</summary>
public enum ResourceMode
{
    Unspecified = 0,
    /// <summary>A resource release shipped in the application package, read only.</summary>
    Package = 1,
    /// <summary>A release downloaded from the resource server before the game starts.</summary>
    Updatable = 2,
    /// <summary>Like <see cref="Updatable"/>, with resources that may also be downloaded while playing.</summary>
    UpdatableWhilePlaying = 3,
}
