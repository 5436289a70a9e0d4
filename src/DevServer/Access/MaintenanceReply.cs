using System.Text.Json.Serialization;

namespace DevServer.Access;

/// <summary>The access server's answer envelope: a result code (0 = handled) and the maintenance status.</summary>
public sealed record MaintenanceReply(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("data")] MaintenanceStatus Data);
