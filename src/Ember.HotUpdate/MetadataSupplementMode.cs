namespace Ember.HotUpdate;

/// <summary>How a supplied metadata image must relate to the compiled module it supplements.</summary>
public enum MetadataSupplementMode
{
    /// <summary>The very same build of the module (same module version id).</summary>
    Consistent = 0,
    /// <summary>Any build that defines at least every type of the compiled module.</summary>
    Superset = 1,
}
