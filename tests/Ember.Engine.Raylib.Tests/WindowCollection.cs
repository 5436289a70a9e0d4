
/*
 * Shares one WindowFixture among the test classes in the "window" collection.
 */
namespace Ember.Engine.Raylib.Tests;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
