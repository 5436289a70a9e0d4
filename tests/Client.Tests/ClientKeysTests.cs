/*
 * Checks in a headless engine loop that ClientKeys toggles the console component when its key is
 * pressed. Each test gets its own user-data folder, and the shared collection keeps these tests
 * from running beside others that use the process-wide engine state.
 */
using Ember.Engine.Backend;
using Ember.Engine.Input;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;

namespace Client.Tests;

[Collection(EngineLoopTests.Collection)]
public class ClientKeysTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-keys").FullName;

    public ClientKeysTests() => AppPaths.UserData = _dir;

    public void Dispose()
    {
        AppPaths.UserData = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Input is queued before the step that consumes it. The release gets a frame of its own, so
    /// that the next call is seen as a new press and not as a key still held.
    /// </summary>
    static void Press(EngineLoop loop, HeadlessBackend backend, Key key)
    {
        backend.PendingInput = i => i.InjectKey(key, true);
        loop.Step(1 / 60f);
        backend.PendingInput = i => i.InjectKey(key, false);
        loop.Step(1 / 60f);
    }

    [Fact]
    public void The_backquote_key_shows_and_hides_the_log_console()
    {
        var backend = new HeadlessBackend();
        using var loop = new EngineLoop(backend, new ManualClock());
        var console = new SceneObject("Console").AddComponent<ConsoleToSceen>();
        console.Enabled = false;
        new SceneObject("ClientKeys").AddComponent<ClientKeys>();
        loop.Step(1 / 60f);

        Press(loop, backend, ClientKeys.ConsoleKey);
        Assert.True(console.Enabled);
        Press(loop, backend, ClientKeys.ConsoleKey);
        Assert.False(console.Enabled);
    }
}
