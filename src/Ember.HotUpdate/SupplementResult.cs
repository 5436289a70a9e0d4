namespace Ember.HotUpdate;

/// <summary>Result codes of <see cref="HotUpdateRuntime.SupplementMetadata"/>; the numbers are part of the contract with the hot-update modules.</summary>
public enum SupplementResult
{
    Ok = 0,
    /// <summary>Not a module image, or not one that fits the compiled module in the mode asked.</summary>
    BadImage = 1,
    /// <summary>An image kind that cannot supplement anything (a module without an assembly manifest).</summary>
    NotImplemented = 2,
    /// <summary>No compiled module of that name is part of the host.</summary>
    AotModuleNotFound = 3,
    /// <summary>The name is a hot-update module loaded from bytes, not a compiled one.</summary>
    AotModulesOnly = 4,
    AlreadySupplemented = 5,
    InvalidMode = 6,
}
