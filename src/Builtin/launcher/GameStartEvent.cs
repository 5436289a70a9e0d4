using Ember.Framework.Events;

/// <summary>An event record without data, for the hot-update modules.</summary>
public class GameStartEvent : EventRecord
{
    public static readonly int EventId = EventIds.Of<GameStartEvent>();

    public override void Clear() { }

    public override int Id => EventId;
}
