using Ember.Framework.Pooling;

namespace Ember.Framework.Events;

/// <summary>
/// Base of the records sent on the event bus. Records come from <see cref="RecordPool"/> and go back to
/// it after dispatch, which clears them: a handler must not keep a record beyond its call.
/// </summary>
public abstract class EventRecord : IPooledRecord
{
    /// <summary>Empties the record for reuse.</summary>
    public abstract void Clear();

    /// <summary>The event id of this record's class (<see cref="EventIds.Of{T}"/>).</summary>
    public abstract int Id { get; }
}
