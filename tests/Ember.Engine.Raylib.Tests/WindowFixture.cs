using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Input;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Storage;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ember.Engine.Raylib.Tests;

/// <summary>The one window of the test process (the library has one), with a package folder of test shaders.</summary>
public sealed class WindowFixture : IDisposable
{
    public const string TintShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * _Tint;
        #ifdef INVERT
            c.rgb = vec3(1.0) - c.rgb;
        #endif
            finalColor = c;
        }
        """;

    public const string PropertiesShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform mat4 _M;
        uniform sampler2D _Mask;
        uniform float _Scale;
        uniform vec4 sourceSize;
        out vec4 finalColor;
        void main() {
            vec4 p = _M * vec4(0.25, 0.5, 0.0, 1.0);
            float mask = texture(_Mask, vec2(0.5)).a * _Scale;
            float source = texture(_MainTex, fragTexCoord).g;
            finalColor = vec4(p.x, p.y, mask * source, sourceSize.x / 4.0);
        }
        """;

    readonly string _package = Path.Combine(Path.GetTempPath(), $"ember-gpu-{Guid.NewGuid():N}");

    public WindowFixture()
    {
        Directory.CreateDirectory(Path.Combine(_package, "Shaders", "Test"));
        File.WriteAllText(Path.Combine(_package, "Shaders", "Test", "Tint.fs"), TintShader);
        File.WriteAllText(Path.Combine(_package, "Shaders", "Test", "Properties.fs"), PropertiesShader);
        CopyPackageShaders(Path.Combine(_package, "Shaders"));
        AppPaths.PackageData = _package;
        Shader.ForgetLoaded();
        Backend = new RaylibBackend(new Int2(320, 240), "engine tests");
    }

    public RaylibBackend Backend { get; }

    /// <summary>The client package's own shaders go beside the test ones, so they are compiled and checked too.</summary>
    static void CopyPackageShaders(string into)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ember.sln"))) dir = dir.Parent;
        var shaders = dir == null ? null : Path.Combine(dir.FullName, "src", "Client", "PackageData", "Shaders");
        if (shaders == null || !Directory.Exists(shaders)) throw new DirectoryNotFoundException("the client package's shader folder is not found above " + AppContext.BaseDirectory);
        foreach (var file in Directory.EnumerateFiles(shaders, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(into, Path.GetRelativePath(shaders, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    internal RaylibGraphicsDevice Device => (RaylibGraphicsDevice)Backend.Graphics;

    /// <summary>An engine loop on the shared window; disposing it leaves the window open.</summary>
    public EngineLoop NewLoop() => new(new SharedWindow(Backend), new ManualClock());

    /// <summary>Makes the window's device current without a loop.</summary>
    public IGraphicsDevice UseDevice()
    {
        GraphicsDevice.Current = Backend.Graphics;
        return Backend.Graphics;
    }

    public void Dispose()
    {
        GraphicsDevice.Current = null;
        Shader.ForgetLoaded();
        Backend.Dispose();
        try { Directory.Delete(_package, true); } catch (IOException) { }
    }

    /// <summary>
    /// Scripts the input of the next frame of <paramref name="loop"/> (a loop of this fixture). From the first call
    /// on, the window's own mouse and keys no longer reach that loop: the window would report the real button up
    /// every frame and so break a scripted drag.
    /// </summary>
    public static void ScriptInput(EngineLoop loop, Action<InputState> nextFrame) => ((SharedWindow)loop.Backend).Script(nextFrame);

    sealed class SharedWindow(RaylibBackend window) : IBackend
    {
        readonly InputState _discarded = new();
        bool _scripted;
        Action<InputState> _next;

        public string Name => window.Name;
        public bool HasWindow => true;
        public Int2 ScreenSize => window.ScreenSize;
        public bool CloseRequested => false;
        public IGraphicsDevice Graphics => window.Graphics;

        public void Script(Action<InputState> nextFrame)
        {
            _scripted = true;
            _next = nextFrame;
        }

        public void BeginFrame(InputState input)
        {
            if (!_scripted) { window.BeginFrame(input); return; }
            _discarded.BeginFrame();
            window.BeginFrame(_discarded); // the window's events are still taken (resizes), its input is dropped
            var next = _next;
            _next = null;
            next?.Invoke(input);
        }

        public void BeginDraw() => window.BeginDraw();
        public void EndDraw(string screenshotPath) => window.EndDraw(screenshotPath);
        public void Dispose() { }
    }
}
