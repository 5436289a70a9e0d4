/*
 * Gives tests a second event class with no data, so Clear does nothing.
 */
using Ember.Framework.Events;

namespace Ember.Framework.Tests.Events;

public sealed class Pong : EventRecord
{
    public static readonly int EventId = EventIds.Of<Pong>();
    public override int Id => EventId;
    public override void Clear() { }
}
