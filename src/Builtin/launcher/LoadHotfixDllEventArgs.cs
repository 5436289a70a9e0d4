/*
 * Carries a module load's outcome from HotFixComponent, which fills a pooled record and fires it,
 * to subscribers such as LoadHotfixDllProcedure.
 */
using System.Reflection;
using Ember.Framework.Events;

/// <summary>The outcome of loading one hot-update module's asset.</summary>
public class LoadHotfixDllEventArgs : EventRecord
{
    public static readonly int EventId = EventIds.Of<LoadHotfixDllEventArgs>();

    public string DllName { get; private set; }
    /// <summary>
    /// Null when the asset failed to load or was not text data.
    /// </summary>
    public Assembly Assembly { get; private set; }
    /// <summary>
    /// The requester's own object; LoadHotfixDllProcedure compares it with itself to skip others'
    /// loads.
    /// </summary>
    public object UserData { get; private set; }

    public override int Id => EventId;

    public LoadHotfixDllEventArgs Fill(string dllName, Assembly dll, object userdata)
    {
        DllName = dllName;
        Assembly = dll;
        UserData = userdata;
        return this;
    }

    /// <summary>
    /// Drops the references, so a pooled record keeps neither module nor requester reachable.
    /// </summary>
    public override void Clear()
    {
        DllName = null;
        Assembly = null;
        UserData = null;
    }
}
