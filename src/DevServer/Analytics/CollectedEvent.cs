using System.Text.Json;

namespace DevServer.Analytics;

/// <summary>One event as the collector keeps it; <see cref="Properties"/> is the event's property object.</summary>
public sealed record CollectedEvent(
    string Id,
    string AppId,
    string Event,
    string Time,
    string DistinctId,
    JsonElement Properties,
    string ReceivedAt);
