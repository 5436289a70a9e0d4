
/*
 * Adds nothing to the journalling, so it stays current once entered.
 */
namespace Ember.Framework.Tests.Procedures;

public sealed class SecondStep : JournalProcedure { }
