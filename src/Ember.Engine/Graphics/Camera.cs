using System.Numerics;
using Ember.Engine.Mathematics;
using Ember.Engine.Scene;

namespace Ember.Engine.Graphics;

/// <summary>
/// A camera on a scene object: renders the world drawables of its culling mask into the screen or a render
/// texture. Camera space looks down −Z with +Y up, so a camera at z = 10 sees objects at z = 0.
/// The frame renderer renders active cameras in ascending <see cref="Depth"/>; <see cref="Render"/> renders one now.
/// </summary>
public partial class Camera : Component
{
    /// <summary>Orthographic projection; <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
    public bool Orthographic = true;
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    /// <summary>Part of the target drawn into, normalised 0..1 (x, y from the bottom-left, width, height).</summary>
    public RectF Viewport = new(0, 0, 1, 1);

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask = -1;

    public CameraClear Clear = CameraClear.Color;
    public Color ClearColor = new(0.19f, 0.3f, 0.47f, 1f);
    public Color Background = new(0.45f, 0.6f, 0.8f, 1f);

    /// <summary>Picture stretched over the viewport by the backdrop clear (over <see cref="Background"/>); optional.</summary>
    public Texture BackdropTexture;

    /// <summary>Cameras render in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth;

    /// <summary>Null renders to the screen.</summary>
    public RenderTexture TargetTexture;

    DepthTextureRequest _depthTextures;

    /// <summary>Extra textures requested. Setting adds to what earlier requests asked for.</summary>
    public DepthTextureRequest DepthTextures
    {
        get => _depthTextures;
        set => _depthTextures |= value;
    }

    /// <summary>Distance between the eyes for stereo rendering; 0 on the desktop.</summary>
    public float StereoSeparation => 0f;

    /// <summary>Camera space to world space. Camera space looks down −Z with +Y up.</summary>
    public Matrix4x4 CameraToWorld => Transform.WorldMatrix;

    public Matrix4x4 WorldToCamera => Matrix4x4.Invert(CameraToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Aspect of the drawn area (width / height).</summary>
    public float Aspect
    {
        get
        {
            var size = TargetSize;
            float w = size.X * Viewport.Width, h = size.Y * Viewport.Height;
            return h > 0 ? w / h : 1f;
        }
    }

    /// <summary>Pixel size of the target: the render texture's, or the screen's.</summary>
    public Int2 TargetSize => TargetTexture != null ? new Int2(TargetTexture.Width, TargetTexture.Height) : new Int2(Runtime.Screen.Width, Runtime.Screen.Height);

    public Matrix4x4 Projection => Orthographic
        ? Matrix4x4.CreateOrthographic(2 * OrthographicSize * Aspect, 2 * OrthographicSize, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in target pixels (x, y from the bottom-left), clipped to the target.</summary>
    public RectF ViewportPixels
    {
        get
        {
            var size = TargetSize;
            float x0 = Math.Clamp(Viewport.X, 0, 1) * size.X, y0 = Math.Clamp(Viewport.Y, 0, 1) * size.Y;
            float x1 = Math.Clamp(Viewport.X + Viewport.Width, 0, 1) * size.X, y1 = Math.Clamp(Viewport.Y + Viewport.Height, 0, 1) * size.Y;
            return new RectF(MathF.Round(x0), MathF.Round(y0), MathF.Max(0, MathF.Round(x1) - MathF.Round(x0)), MathF.Max(0, MathF.Round(y1) - MathF.Round(y0)));
        }
    }

    /// <summary>Where a world point appears, in target pixels from the top-left (y down); Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToCamera * Projection);
        var ndc = clip.W != 0 ? new Vector3(clip.X, clip.Y, clip.Z) / clip.W : Vector3.Zero;
        var vp = ViewportPixels;
        float x = vp.X + (ndc.X + 1) / 2 * vp.Width;
        float yUp = vp.Y + (ndc.Y + 1) / 2 * vp.Height;
        float distance = -Vector3.Transform(world, WorldToCamera).Z;
        return new Vector3(x, TargetSize.Y - yUp, distance);
    }

    /// <summary>The world point at target pixel (x, y from the top-left) and <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 pixel, float distance)
    {
        var vp = ViewportPixels;
        if (vp.Width <= 0 || vp.Height <= 0) return Transform.Position;
        float nx = (pixel.X - vp.X) / vp.Width * 2 - 1;
        float ny = (TargetSize.Y - pixel.Y - vp.Y) / vp.Height * 2 - 1;
        Vector3 local;
        if (Orthographic) local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, -distance);
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(nx * t * Aspect * distance, ny * t * distance, -distance);
        }
        return Vector3.Transform(local, CameraToWorld);
    }
}
