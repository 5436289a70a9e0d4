using System.Text.Json.Serialization;

namespace DevServer.Access;

/// <summary>Whether the game server is under maintenance, and the notice shown to players while it is.</summary>
/// <remarks>The JSON names are the client's record fields; they are fixed by the client, not by taste.</remarks>
public sealed record MaintenanceStatus(
    [property: JsonPropertyName("inMaintenance")] bool InMaintenance,
    [property: JsonPropertyName("message")] string Message)
{
    public static readonly MaintenanceStatus Open = new(false, "");
}
