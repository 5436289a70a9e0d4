/// <summary>The launcher's process-wide state, in one place, so that a new run in the same process starts alike.</summary>
public static class BuiltinState
{
    /// <summary>Forgets the web helper and the last server status. Main thread only.</summary>
    public static void Reset()
    {
        WebHelper.Reset();
        GFBuiltin.ServerStatus = -1;
    }
}
