/*
 * Tells which request a recorded pass holds, and so which of its fields are filled.
 */
namespace Ember.Engine.Backend;

public enum HeadlessPassKind { Clear, World, FullScreen, Draw2D }
