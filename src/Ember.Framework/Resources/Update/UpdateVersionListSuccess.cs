namespace Ember.Framework.Resources.Update;

/// <param name="downloadPath">Where the version list is stored.</param>
/// <param name="downloadUri">Where it came from.</param>
public delegate void UpdateVersionListSuccess(string downloadPath, string downloadUri);
