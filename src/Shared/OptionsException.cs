namespace Ember.CommandLine;

/// <summary>A command line a program cannot run with; the message names the option.</summary>
internal sealed class OptionsException(string message) : Exception(message);
