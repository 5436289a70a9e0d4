namespace Ember.Analytics;

/// <summary>One stored event: its sequence number, file and JSON.</summary>
internal sealed record StoredEvent(long Seq, string Path, byte[] Json);
