/*
 * Tests the on-screen log console: how it cuts messages into lines, how many it keeps, when it
 * listens to the log and how it draws. The constructor builds a 1200 by 800 headless loop with one
 * enabled console, and each test then feeds it, either directly through its Log method or through
 * the global Log. The log's listeners are static, so they are cleared before and after each test.
 * The drawing test builds a second loop of its own, since its screen size varies.
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Builtin.Tests.BuiltinUi;

public sealed class ConsoleToSceenTests : IDisposable
{
    readonly EngineLoop _loop = Headless.NewLoop(1200, 800);
    readonly ConsoleToSceen _console;

    public ConsoleToSceenTests()
    {
        // Must come before the console is added, because clearing afterwards would also remove the
        // console's own subscription and nothing would be captured.
        Log.ClearListeners();
        _console = new SceneObject("Console").AddComponent<ConsoleToSceen>();
        _loop.Step(1 / 60f);
    }

    public void Dispose()
    {
        _loop.Dispose();
        Log.ClearListeners();
    }

    static string Line(int length, char c = 'x') => new(c, length);

    /// <summary>
    /// An empty message still gives one empty line, and 240 characters give exactly two pieces with
    /// no empty third.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(120, new[] { 120 })]
    [InlineData(121, new[] { 120, 1 })]
    [InlineData(240, new[] { 120, 120 })]
    [InlineData(300, new[] { 120, 120, 60 })]
    public void Long_lines_are_cut_at_120_characters(int length, int[] pieces)
    {
        // The alphabet repeats every 26 characters, which doesn't divide 120, so the pieces
        // differ: the second one starts with "q". Swapped or repeated pieces would therefore
        // change the joined text.
        string text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        _console.Log(text, "", LogKind.Log);
        Assert.Equal(pieces, _console.Lines.Select(l => l.Length));
        Assert.Equal(text, string.Concat(_console.Lines)); // consecutive pieces, nothing lost
    }

    [Theory]
    [InlineData("a\n", new[] { "a", "" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("\n", new[] { "", "" })]
    [InlineData("one\rtwo", new[] { "one\rtwo" })]           // only the line feed splits
    public void Line_feeds_split_and_blank_lines_stay(string message, string[] lines)
    {
        _console.Log(message, "", LogKind.Warning);
        Assert.Equal(lines, _console.Lines);
        Assert.Equal(string.Join("\n", lines), _console.ShownText);
    }

    [Fact]
    public void A_long_piece_between_line_feeds_is_cut_on_its_own()
    {
        // The message is split at line feeds first and then by length, so 130 characters become
        // 120 and 10, and "tail" starts a new line instead of filling up the short one.
        _console.Log("head\n" + Line(130, 'y') + "\ntail", "", LogKind.Log);
        Assert.Equal(new[] { "head", Line(120, 'y'), Line(10, 'y'), "tail" }, _console.Lines);
    }

    [Fact]
    public void Only_the_last_50_lines_are_kept()
    {
        for (int i = 0; i < 49; i++) _console.Log("line " + i, "", LogKind.Log);
        Assert.Equal(49, _console.Lines.Count);

        _console.Log("m0\nm1\nm2", "", LogKind.Log);
        Assert.Equal(50, _console.Lines.Count);
        Assert.Equal("line 2", _console.Lines[0]);     // the oldest two dropped
        Assert.Equal("m2", _console.Lines[^1]);
        Assert.Equal(string.Join("\n", _console.Lines), _console.ShownText);
        Assert.False(_console.ShownText.EndsWith('\n'));

        // 7200 characters make 60 pieces, more than the window holds. The message itself is
        // trimmed to 50 pieces and pushes out all earlier lines.
        _console.Log(Line(120 * 60), "", LogKind.Log);  // one message bigger than the window
        Assert.Equal(Enumerable.Repeat(Line(120), 50), _console.Lines);
    }

    [Fact]
    public void Main_thread_log_lines_of_every_kind_are_captured_without_stack_traces()
    {
        Log.Info("info line");
        Log.Warning("warning line");
        Log.Error("error line");
        Assert.Equal(new[] { "info line", "warning line", "error line" }, _console.Lines);
        // A .NET stack trace writes "at " before each frame, so its absence shows that no trace
        // was added. The test messages must not contain that text themselves.
        Assert.DoesNotContain("at ", _console.ShownText);
    }

    [Fact]
    public void Lines_logged_on_other_threads_are_not_captured()
    {
        var worker = new Thread(() => Log.Info("from a worker"));
        worker.Start();
        // Waiting for the worker ensures its line was logged before the main thread's, so its
        // absence can't be a matter of timing.
        worker.Join();
        Log.Info("from the main thread");
        Assert.Equal(new[] { "from the main thread" }, _console.Lines);
    }

    [Fact]
    public void Disabling_stops_the_capture_and_keeps_the_lines()
    {
        Log.Info("before");
        _console.Enabled = false;
        Log.Info("while disabled");
        Assert.Equal(new[] { "before" }, _console.Lines);

        // Enabling resumes the capture from this point. The line logged while disabled isn't
        // delivered later, and the older line is still there.
        _console.Enabled = true;
        Log.Info("after");
        Assert.Equal(new[] { "before", "after" }, _console.Lines);
    }

    [Fact]
    public void Destroying_the_component_unsubscribes_it()
    {
        _console.DestroyNow();
        Log.Info("after destruction");
        Assert.Empty(_console.Lines);
    }

    [Fact]
    public void Each_enabling_subscribes_once()
    {
        // Goes off and on twice, once through the component and once through its scene object. A
        // subscription left over from either would make the line appear more than once.
        _console.Enabled = false;
        _console.Enabled = true;
        _console.SceneObject.Hide();
        _console.SceneObject.Show();
        Log.Info("once");
        Assert.Equal(new[] { "once" }, _console.Lines);
    }

    /// <summary>
    /// The virtual screen is 1200 by 800, and each axis scales on its own: 750 / 1200 = 0.625 and
    /// 1334 / 800 = 1.6675. The font size isn't multiplied by that scale; it is only raised to at
    /// least 10.
    /// </summary>
    [Theory]
    [InlineData(1200, 800, 15, 1f, 1f, 15)]
    [InlineData(2400, 1600, 4, 2f, 2f, 10)]       // font sizes below 10 draw at 10
    [InlineData(750, 1334, 32, 0.625f, 1.6675f, 32)]
    public void The_lines_are_drawn_in_the_GUI_pass_scaled_from_the_virtual_screen(int width, int height, int fontSize, float sx, float sy, int drawn)
    {
        using var loop = Headless.NewLoop(width, height);
        var console = new SceneObject("Console").AddComponent<ConsoleToSceen>(c => c.fontSize = fontSize);
        loop.Step(1 / 60f);
        console.Log("first line\nsecond", "", LogKind.Log);
        // A second frame is needed because the lines were added after the first one had been
        // drawn. The last 2D pass of this frame is the one inspected.
        loop.Step(1 / 60f);

        var gui = ((HeadlessBackend)loop.Backend).Graphics.Passes.Last(p => p.Kind == HeadlessPassKind.Draw2D);
        var texts = gui.Draw2D.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "first line", "second" }, texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(drawn, t.Value));
        // Scales are compared with a small tolerance because they come from float divisions. The
        // translation has to match exactly, as the transform is a pure scale.
        Assert.All(texts, t => Assert.Equal(Matrix3x2.CreateScale(sx, sy), t.Transform, (a, b) => Near(a.M11, b.M11) && Near(a.M22, b.M22) && a.Translation == b.Translation));
        var first = texts[0].TargetRect;
        // The bounds are in real pixels, so the virtual 10 to 20 becomes 6.25 to 12.5 at a scale
        // of 0.625.
        Assert.InRange(first.X, 10 * sx, 20 * sx); // inside the label at (10, 10) of the virtual screen, within its padding
        Assert.InRange(first.Y, 10 * sy, 20 * sy);
        Assert.True(texts[1].TargetRect.Y > first.Y, "the second line below the first");
    }

    static bool Near(float a, float b) => Math.Abs(a - b) < 1e-4f;
}
