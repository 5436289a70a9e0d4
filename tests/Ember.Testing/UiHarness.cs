using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Gui;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.UI;

namespace Ember.Testing;

/// <summary>A headless loop whose frames draw the screen layers and the GUI pass into a recording, with input helpers.</summary>
public sealed class UiHarness : IDisposable
{
    public UiHarness(int width = 800, int height = 600)
    {
        SortingLayers.Reset();
        Backend = new HeadlessBackend(width, height);
        Loop = new EngineLoop(Backend, new ManualClock());
        Draw = new RecordingDraw2D(new Int2(width, height));
        Loop.Renderer = new RecordingRenderer(Draw);
    }

    public HeadlessBackend Backend { get; }
    public EngineLoop Loop { get; }
    public RecordingDraw2D Draw { get; }
    public World World => Loop.World;

    /// <summary>Commands of the last frame.</summary>
    public List<DrawCommand> Commands => Draw.Commands;

    /// <summary>Texts drawn in the last frame.</summary>
    public List<string> Texts => Draw.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();

    public void Step(Action<InputState> input = null)
    {
        Backend.PendingInput = input;
        Loop.Step(1 / 60f);
    }

    public void Move(float x, float y) => Step(i => i.InjectMouseMove(new Vector2(x, y)));

    public void Press(float x, float y) => Step(i =>
    {
        i.InjectMouseMove(new Vector2(x, y));
        i.InjectMouseButton(MouseButton.Left, true);
    });

    public void Release(float x, float y) => Step(i =>
    {
        i.InjectMouseMove(new Vector2(x, y));
        i.InjectMouseButton(MouseButton.Left, false);
    });

    /// <summary>Moves there in one frame, presses in the next and releases in the one after.</summary>
    public void Click(float x, float y)
    {
        Move(x, y);
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Clicks the middle of the last drawn text that reads <paramref name="text"/> (a button's or a label's).</summary>
    public void Click(string text)
    {
        var at = Draw.Commands.Last(c => c.Kind == DrawKind.Text && c.Text == text).TargetRect.Center;
        Click(at.X, at.Y);
    }

    public void Type(string text) => Step(i => i.InjectText(text));

    /// <summary>A key pressed and released within one frame.</summary>
    public void Tap(Key key) => Step(i =>
    {
        i.InjectKey(key, true);
        i.InjectKey(key, false);
    });

    public Canvas AddCanvas(string name = "Canvas", Action<Canvas> configure = null)
    {
        var o = new SceneObject(name, World);
        return o.AddComponent(configure);
    }

    /// <summary>A child with a layout placed by its minimum corner (bottom-left, canvas units) and size.</summary>
    public static SceneObject AddBox(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent.World);
        o.SetParent(parent);
        var l = o.AddComponent<RectLayout>();
        l.AnchorMin = l.AnchorMax = Vector2.Zero;
        l.Pivot = Vector2.Zero;
        l.AnchoredPosition = new Vector2(x, y);
        l.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>A box with an image and a button that counts its clicks into <paramref name="clicks"/> under its name.</summary>
    public static Button AddButton(SceneObject parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var o = AddBox(parent, name, x, y, w, h);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Dispose() => Loop.Dispose();

    /// <summary>What the frame renderer does for the screen: layers by ascending order (stable), then the GUI pass.</summary>
    sealed class RecordingRenderer(RecordingDraw2D draw) : IFrameRenderer
    {
        public void Render(World world)
        {
            draw.Clear();
            draw.TargetSize = new Int2(Screen.Width, Screen.Height);
            foreach (var layer in world.ActiveComponents<IScreenLayer>().OrderBy(l => l.ScreenOrder)) layer.DrawScreen(draw);
            GuiPass.Run(world, draw);
        }
    }
}
