using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Backend;

/// <summary>
/// What the engine's graphics objects ask of whatever holds their pixels: the window's GPU, or memory
/// (headless). Engine types check arguments and call these; implementations keep their own data in
/// <see cref="Texture.DeviceHandle"/> and <see cref="Shader"/> variant handles. Main thread only.
/// <para>Pixel rows are in texture-coordinate order everywhere: row 0 is v = 0, the bottom of the picture.</para>
/// </summary>
public interface IGraphicsDevice
{
    string Name { get; }

    /// <summary>Size of the screen target in pixels.</summary>
    Int2 ScreenSize { get; }

    /// <summary>Called by the frame renderer before anything of a frame is drawn.</summary>
    void BeginFrame();

    /// <summary>Sends the CPU copy of a texture to the device (creating or resizing the device copy), with its sampling state.</summary>
    void UploadTexture(Texture2D texture);

    /// <summary>Applies a changed filter or wrap mode to the device copy, if there is one.</summary>
    void ApplySampler(Texture texture);

    /// <summary>Makes, or remakes at the current size, the device storage of a render texture; contents start cleared.</summary>
    void AllocateRenderTexture(RenderTexture texture);

    /// <summary>Frees the device copy of a texture; the engine object may be uploaded again later.</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>The pixels of a render texture, RGBA 8 bits per channel, rows from v = 0.</summary>
    byte[] ReadPixels(RenderTexture texture);

    /// <summary>Compiles one variant of a shader: the sources with <c>#define</c> lines for the keywords already in them.</summary>
    object CompileShader(Shader shader, string vertexSource, string fragmentSource, IReadOnlyList<string> keywords);

    void ReleaseShader(object program);

    /// <summary>Makes a render texture (or the screen, null) the target of what follows.</summary>
    void SetTarget(RenderTexture target);

    /// <summary>Clears the part <paramref name="pixels"/> (x, y from the bottom-left, in target pixels) of the current target.</summary>
    void Clear(RectF pixels, Color color);

    /// <summary>Draws <paramref name="source"/> through <paramref name="material"/> (null: a plain copy) over the whole current target, replacing its pixels.</summary>
    void DrawFullScreen(Texture source, Material material);

    /// <summary>2D drawing in target pixels (y down) onto the current target, until <see cref="EndDraw2D"/>.</summary>
    IDraw2D BeginDraw2D();

    void EndDraw2D();

    /// <summary>World drawing for one camera view into the part <paramref name="viewportPixels"/> of the current target.</summary>
    IWorldDraw BeginWorld(Matrix4x4 worldToCamera, Matrix4x4 projection, RectF viewportPixels);

    void EndWorld();

    /// <summary>Gets the glyphs of <paramref name="text"/> ready before it is drawn (a scene load hands all its texts at once); nothing by default.</summary>
    void PrepareText(string text) { }
}
