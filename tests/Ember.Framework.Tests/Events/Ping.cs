/*
 * Carries two integers through the event bus; Clear zeroes both so that a reused record starts
 * empty.
 */
using Ember.Framework.Events;

namespace Ember.Framework.Tests.Events;

public sealed class Ping : EventRecord
{
    public static readonly int EventId = EventIds.Of<Ping>();
    public override int Id => EventId;
    public int Value;
    public int Thread;
    public override void Clear() { Value = 0; Thread = 0; }
}
