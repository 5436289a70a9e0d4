using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.UI;

namespace Ember.Benchmarks.UI;

/// <summary>
/// The maintenance notice's body with a 1.3-million-character text: its first frame (laying the text out and
/// drawing it) and a later frame (drawing only), into a recording of the headless drawing seam. The
/// uncapped plain label is the body as it was; the scrolling label is the body now.
/// </summary>
[MemoryDiagnoser]
public class LongNoticeBenchmarks
{
    public enum Body { PlainUncapped, ScrollingCapped }

    [Params(Body.PlainUncapped, Body.ScrollingCapped)]
    public Body Kind;

    static readonly string Text = string.Concat(Enumerable.Repeat("服务器维护中，请稍后再试。Maintenance in progress. ", 1_300_000 / 38 + 1))[..1_300_000];

    EngineLoop _loop;
    Label _label;
    RecordingDraw2D _draw;

    [IterationSetup]
    public void Setup()
    {
        _loop?.Dispose();
        _loop = new EngineLoop(new HeadlessBackend(750, 1334), new ManualClock());
        _draw = new RecordingDraw2D(new Int2(750, 1334));
        _loop.Renderer = new Recording(_draw);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var body = new SceneObject("Body");
        body.SetParent(canvas.SceneObject);
        var layout = body.AddComponent<RectLayout>();
        layout.AnchorMin = layout.AnchorMax = System.Numerics.Vector2.Zero;
        layout.Pivot = System.Numerics.Vector2.Zero;
        layout.AnchoredPosition = new System.Numerics.Vector2(95, 580);
        layout.SizeDelta = new System.Numerics.Vector2(560, 200);
        _label = Kind == Body.PlainUncapped ? body.AddComponent<Label>(l => l.MaxLaidOutChars = int.MaxValue) : body.AddComponent<ScrollingLabel>();
        _label.FontSize = 26;
        _label.Alignment = TextAlign.Top;
        _loop.Step(1 / 60f);
    }

    [Benchmark(Description = "first frame with the notice")]
    public int FirstFrame()
    {
        _label.Text = Text;
        _loop.Step(1 / 60f);
        return _draw.Commands.Count;
    }

    [Benchmark(Description = "first and next frame")]
    public int FirstAndNextFrame()
    {
        _label.Text = Text;
        _loop.Step(1 / 60f);
        _loop.Step(1 / 60f);
        return _draw.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    sealed class Recording(RecordingDraw2D draw) : IFrameRenderer
    {
        public void Render(World world)
        {
            draw.Clear();
            foreach (var layer in world.ActiveComponents<IScreenLayer>().OrderBy(l => l.ScreenOrder)) layer.DrawScreen(draw);
        }
    }
}
