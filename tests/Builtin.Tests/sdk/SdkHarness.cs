using Ember.Engine.Backend;
using Ember.Engine.Platform;
using Ember.Engine.Runtime;
using Ember.Engine.Storage;

namespace Builtin.Tests.sdk;

/// <summary>
/// A headless loop on a manual clock with a recording Java runtime installed, the SDK singletons forgotten,
/// the GUI pass drawn into a recording and the log captured.
/// </summary>
sealed class SdkHarness : IDisposable
{
    public SdkHarness(int width = 750, int height = 1334, bool withActivity = true)
    {
        SceneHarness.ResetProcessState();
        TempDir = Directory.CreateTempSubdirectory("ember-sdk").FullName;
        AppPaths.UserData = TempDir;
        LocalSettings.Reload();
        Ui = new UiHarness(width, height);
        Runtime = new RecordingJavaRuntime(withActivity);
        JavaBridge.Runtime = Runtime;
        Log = new LogCapture();
    }

    /// <summary>The loop, its recording of what is drawn, and the input helpers.</summary>
    public UiHarness Ui { get; }
    public HeadlessBackend Backend => Ui.Backend;
    public EngineLoop Loop => Ui.Loop;
    public RecordingDraw2D Draw => Ui.Draw;
    public RecordingJavaRuntime Runtime { get; }
    public RecordingJavaObject Activity => Runtime.Activity;
    public LogCapture Log { get; }
    public string TempDir { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Ui.Step();
    }

    /// <summary>Texts drawn in the last frame.</summary>
    public List<string> Texts => Ui.Texts;

    /// <summary>Clicks the middle of the drawn button or label with this text: move, press, release in three frames.</summary>
    public void Click(string text) => Ui.Click(text);

    public void Dispose()
    {
        Log.Dispose();
        Ui.Dispose();
        SceneHarness.ResetProcessState();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
