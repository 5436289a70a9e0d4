namespace DevServer.Analytics;

/// <summary>One checked event of an incoming batch.</summary>
public sealed record IncomingEvent(string Id, string Event, string Time, string DistinctId, string PropertiesJson);
