
/*
 * Serves as a procedure type that the test machine's available list omits.
 */
namespace Ember.Framework.Tests.Procedures;

public sealed class NotListed : JournalProcedure { }
