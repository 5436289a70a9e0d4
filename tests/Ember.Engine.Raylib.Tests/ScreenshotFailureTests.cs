/*
 * Provokes a failed screenshot by asking for a path that runs through an ordinary file, then steps
 * the loop and looks for the error in the log.
 */
using Ember.Engine.Logging;

namespace Ember.Engine.Raylib.Tests;

/// <summary>A screenshot that the disk will not take (F12 on a read-only user-data folder) costs the picture only.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotFailureTests(WindowFixture window) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-shot").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_screenshot_into_a_folder_that_cannot_be_made_is_an_error_line_and_the_frames_go_on()
    {
        // No folder can be created beneath a regular file, so the write fails without any change
        // to permissions.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var errors = new List<string>();
        void Listen(string m, string _, LogKind k) { if (k == LogKind.Error) errors.Add(m); }
        Log.MessageLogged += Listen;
        try
        {
            using var loop = window.NewLoop();
            loop.RequestScreenshot(Path.Combine(blocker, "shots", "shot.png"));
            loop.Step(1 / 60f);
            // An exception escaping from either step would fail the test, so reaching the
            // assertion shows that frames go on.
            loop.Step(1 / 60f);
        }
        finally { Log.MessageLogged -= Listen; }
        Assert.Contains(errors, e => e.StartsWith("screenshot could not be written: " + Path.Combine(blocker, "shots", "shot.png")));
    }
}
