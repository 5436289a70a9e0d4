namespace Client.Tests;

/// <summary>Tests that run an engine loop in this process share its process-wide state, so they run one at a time.</summary>
[CollectionDefinition(Collection)]
public sealed class EngineLoopTests
{
    public const string Collection = "engine loop in process";
}
