using Ember.Framework.Events;

namespace Ember.Framework.Resources.Update;

/// <summary>Every file of the update has either arrived or been given up.</summary>
public sealed class ResourceUpdateAllComplete : EventRecord
{
    public static readonly int EventId = EventIds.Of<ResourceUpdateAllComplete>();
    public override int Id => EventId;

    public override void Clear() { }
}
