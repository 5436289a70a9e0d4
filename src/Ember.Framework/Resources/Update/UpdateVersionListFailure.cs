/*
 * Reports a failed version list update by its address and error text.
 */
namespace Ember.Framework.Resources.Update;

public delegate void UpdateVersionListFailure(string downloadUri, string errorMessage);
