namespace DevServer.Access;

/// <summary>
/// The access server's current maintenance status, shared by the request threads and the admin switch.
/// The status is one immutable record swapped as a whole, so a reader never sees the flag of one switch
/// with the message of another.
/// </summary>
public sealed class MaintenanceState
{
    volatile MaintenanceStatus _current;

    public MaintenanceState(MaintenanceStatus initial = null) => _current = initial ?? MaintenanceStatus.Open;

    public MaintenanceStatus Current => _current;

    /// <summary>Replaces the status; a null message is stored as the empty text.</summary>
    public MaintenanceStatus Set(bool inMaintenance, string message)
    {
        var next = new MaintenanceStatus(inMaintenance, message ?? "");
        _current = next;
        return next;
    }
}
