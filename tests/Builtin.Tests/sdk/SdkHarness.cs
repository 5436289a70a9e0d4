using Ember.Engine.Backend;
using Ember.Engine.Gui;
using Ember.Engine.Mathematics;
using Ember.Engine.Platform;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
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
        Backend = new HeadlessBackend(width, height);
        Loop = new EngineLoop(Backend, new ManualClock());
        Draw = new RecordingDraw2D(new Int2(width, height));
        Loop.Renderer = new GuiRecorder(Draw);
        Runtime = new RecordingJavaRuntime(withActivity);
        JavaBridge.Runtime = Runtime;
        Log = new LogCapture();
    }

    public HeadlessBackend Backend { get; }
    public EngineLoop Loop { get; }
    public RecordingDraw2D Draw { get; }
    public RecordingJavaRuntime Runtime { get; }
    public RecordingJavaObject Activity => Runtime.Activity;
    public LogCapture Log { get; }
    public string TempDir { get; }

    public void Step(int frames = 1) => Loop.Step(frames, 1 / 60f);

    /// <summary>Texts drawn in the last frame.</summary>
    public List<string> Texts => Draw.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();

    /// <summary>Clicks the middle of the drawn button or label with this text: move, press, release in three frames.</summary>
    public void Click(string text)
    {
        var label = Draw.Commands.Last(c => c.Kind == DrawKind.Text && c.Text == text);
        var at = label.TargetRect.Center;
        Backend.PendingInput = i => i.InjectMouseMove(at);
        Step();
        Backend.PendingInput = i => { i.InjectMouseMove(at); i.InjectMouseButton(Ember.Engine.Input.MouseButton.Left, true); };
        Step();
        Backend.PendingInput = i => { i.InjectMouseMove(at); i.InjectMouseButton(Ember.Engine.Input.MouseButton.Left, false); };
        Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Loop.Dispose();
        SceneHarness.ResetProcessState();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }

    sealed class GuiRecorder(RecordingDraw2D draw) : IFrameRenderer
    {
        public void Render(World world)
        {
            draw.Clear();
            GuiPass.Run(world, draw);
        }
    }
}
