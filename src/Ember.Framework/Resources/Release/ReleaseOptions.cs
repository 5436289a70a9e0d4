
namespace Ember.Framework.Resources.Release;

/// <summary>What goes into a release besides the assets.</summary>
public sealed class ReleaseOptions
{
    public int InternalResourceVersion { get; set; }

    /// <summary>Application versions the release applies to, separated by "|".</summary>
    public string ApplicableGameVersion { get; set; } = "";

    /// <summary>Resource name → the asset names it holds. Assets named by no group get a resource of their own.</summary>
    public IDictionary<string, IReadOnlyList<string>> Groups { get; set; } = new Dictionary<string, IReadOnlyList<string>>();

    /// <summary>More members for "version.json" (update address, application version, ...).</summary>
    public IReadOnlyDictionary<string, object> VersionFileMembers { get; set; }

    /// <summary>Called after each resource is written: resources done, resources in all, the resource just written.</summary>
    public Action<int, int, ResourceEntry> Progress { get; set; }
}
