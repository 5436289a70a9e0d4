namespace DevServer.Hosting;

/// <summary>A command line the dev backend cannot run with; the message names the option.</summary>
public sealed class OptionsException(string message) : Exception(message);
