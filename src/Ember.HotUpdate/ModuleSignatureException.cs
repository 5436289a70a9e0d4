
namespace Ember.HotUpdate;

/// <summary>A module whose signature does not verify against the configured public key.</summary>
public sealed class ModuleSignatureException(string message) : Exception(message);
