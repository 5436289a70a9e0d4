/*
 * Keeps engine textures and render targets on the GPU, with the result stored in each texture's
 * DeviceHandle: a GpuTexture for uploaded texels, a GpuTarget for a framebuffer. A handle also
 * names the device that made it, and one from another device counts as absent, so the texture is
 * made anew here. Drawing code goes through GpuTextureOf, which uploads or allocates on first use.
 * Updates in place, releases and read-backs draw the pending batch first, because queued vertices
 * refer to GPU objects by id.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Ember.Engine.Mathematics.Color;
using EngineShader = Ember.Engine.Graphics.Shader;
using EngineTexture = Ember.Engine.Graphics.Texture;
using EngineTexture2D = Ember.Engine.Graphics.Texture2D;
using RenderTexture = Ember.Engine.Graphics.RenderTexture;
using Material = Ember.Engine.Graphics.Material;
using GpuTex = Raylib_cs.Texture2D;

namespace Ember.Engine.Raylib;

// The window device: textures and render targets on the GPU.
sealed unsafe partial class RaylibGraphicsDevice
{
    /// <summary>
    /// Format is the engine's format, not the GPU's: Alpha8 is stored as grey-alpha, and
    /// UploadTexture compares engine formats to decide whether the texture can be reused.
    /// </summary>
    internal sealed class GpuTexture(RaylibGraphicsDevice device, GpuTex texture, TextureFormat format)
    {
        public readonly RaylibGraphicsDevice Device = device;
        public GpuTex Texture = texture;
        public readonly TextureFormat Format = format;
    }

    internal sealed class GpuTarget(RaylibGraphicsDevice device, RenderTexture2D target)
    {
        public readonly RaylibGraphicsDevice Device = device;
        public readonly RenderTexture2D Target = target;
    }

    public void UploadTexture(EngineTexture2D texture)
    {
        var raw = texture.RawBytes;
        PixelFormat format;
        ReadOnlySpan<byte> data;
        if (texture.Format == TextureFormat.Alpha8)
        {
            // No alpha-only format in the GL 3.3 core profile: grey-alpha with grey 255 samples as white with that alpha.
            if (_expand.Length < raw.Length * 2) _expand = new byte[raw.Length * 2];
            // Each alpha byte becomes a pair, so 10, 200 turns into 255, 10, 255, 200.
            for (int i = 0; i < raw.Length; i++) { _expand[2 * i] = 255; _expand[2 * i + 1] = raw[i]; }
            // The buffer only grows and is kept between uploads, so after a larger texture its
            // tail holds old bytes; the slice leaves them out.
            data = _expand.AsSpan(0, raw.Length * 2);
            format = PixelFormat.UncompressedGrayAlpha;
        }
        else
        {
            data = raw;
            format = PixelFormat.UncompressedR8G8B8A8;
        }

        fixed (byte* p = data)
        {
            // Texels are replaced in place only if device, format and size all match. A texture
            // that went from 64x64 to 64x32 is released and gets a new id.
            if (texture.DeviceHandle is GpuTexture g && g.Device == this && g.Format == texture.Format
                && g.Texture.Width == texture.Width && g.Texture.Height == texture.Height)
            {
                Rlgl.DrawRenderBatchActive(); // batched draws still read the old texels
                Rlgl.UpdateTexture(g.Texture.Id, 0, 0, texture.Width, texture.Height, format, p);
            }
            else
            {
                ReleaseTexture(texture);
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
                // ReleaseTexture has already cleared the handle, so after this exception the
                // texture counts as not uploaded and the next use tries again.
                if (id == 0) throw new InvalidOperationException($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be made on the GPU");
                var tex = new GpuTex { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                texture.DeviceHandle = new GpuTexture(this, tex, texture.Format);
            }
        }
        ApplySampler(texture);
    }

    public void ApplySampler(EngineTexture texture)
    {
        // Without a handle on this device there is nothing to set yet; UploadTexture and
        // AllocateRenderTexture call this again once they have stored one.
        if (!TryGetGpu(texture, out var tex)) return;
        // Every filter other than Point becomes bilinear, and every wrap other than Repeat clamps.
        // For a render target only the colour texture is affected, not the depth.
        RL.SetTextureFilter(tex, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, texture.Wrap == Ember.Engine.Graphics.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    public void AllocateRenderTexture(RenderTexture texture)
    {
        ReleaseTexture(texture);
        var rt = texture.DepthBits > 0 ? LoadWithDepthTexture(texture.Width, texture.Height) : RL.LoadRenderTexture(texture.Width, texture.Height);
        if (!RL.IsRenderTextureValid(rt)) throw new InvalidOperationException($"render texture {texture.Width}x{texture.Height} could not be made on the GPU");
        texture.DeviceHandle = new GpuTarget(this, rt);
        ApplySampler(texture);
        // A new framebuffer holds whatever the driver left there. Cleared by binding it alone, so that
        // a texture made while drawing (sampled for the first time) leaves the matrices of that drawing alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.Id);
        // Clearing obeys the scissor rectangle, so with the test on only part of the framebuffer
        // would be cleared. ApplyScissor therefore runs last, once the earlier binding is back.
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Drawing continues where it was: in the active target if it has a framebuffer on this
        // device, otherwise in the window.
        if (_target != null && _target.DeviceHandle is GpuTarget current && current.Device == this) Rlgl.EnableFramebuffer(current.Target.Id);
        else Rlgl.DisableFramebuffer();
        ApplyScissor();
    }

    /// <summary>
    /// A framebuffer whose depth is a texture rather than a render buffer, so that a full-screen pass can
    /// sample the depth a camera's world drawing left (<c>cameraDepth</c>).
    /// </summary>
    static RenderTexture2D LoadWithDepthTexture(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // Failure is reported by a result whose Id is 0, here and below; AllocateRenderTexture's
        // validity check turns it into an exception.
        if (rt.Id == 0) return rt;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new GpuTex
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Format 19 is how the library marks its own depth attachments; its validity check wants one.
        rt.Depth = new GpuTex { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id))
        {
            Rlgl.DisableFramebuffer();
            RL.UnloadRenderTexture(rt);
            return default;
        }
        // This leaves the window's framebuffer bound, not the one bound before;
        // AllocateRenderTexture binds the active target again.
        Rlgl.DisableFramebuffer();
        return rt;
    }

    /// <summary>
    /// A handle from another device matches no case and is only dropped, since its ids mean nothing
    /// in this one. Calling this on a texture without a handle changes nothing.
    /// </summary>
    public void ReleaseTexture(EngineTexture texture)
    {
        switch (texture.DeviceHandle)
        {
            case GpuTexture g when g.Device == this:
                Rlgl.DrawRenderBatchActive();
                Rlgl.UnloadTexture(g.Texture.Id);
                break;
            case GpuTarget t when t.Device == this:
                // The active target is unbound before its framebuffer is deleted, so later drawing
                // does not go to a dead id.
                if (ReferenceEquals(_target, texture)) Bind(null);
                Rlgl.DrawRenderBatchActive();
                RL.UnloadRenderTexture(t.Target);
                break;
        }
        texture.DeviceHandle = null;
    }

    /// <summary>
    /// Returns tightly packed RGBA rows, bottom row first, so 64x32 gives 8192 bytes. The batch is
    /// drawn first so that queued shapes are in the result, and a texture not yet allocated is made
    /// here and reads as transparent black.
    /// </summary>
    public byte[] ReadPixels(RenderTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        var gpu = Target(texture);
        int w = texture.Width, h = texture.Height;
        void* pixels = Rlgl.ReadTexturePixels(gpu.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null) throw new InvalidOperationException("the render texture's pixels could not be read");
        var result = new byte[w * h * 4];
        new ReadOnlySpan<byte>(pixels, result.Length).CopyTo(result);
        // The pixels were allocated by the library, so its own free function must release them,
        // after the copy.
        RL.MemFree(pixels);
        return result;
    }

    /// <summary>The GPU texture to sample for an engine texture, uploading or allocating it when needed.</summary>
    internal GpuTex GpuTextureOf(EngineTexture texture)
    {
        switch (texture)
        {
            case EngineTexture2D t2:
                // UploadTexture either stores a GpuTexture or throws, so the cast below holds. A
                // handle that is already there is used as it is: changed texels reach the GPU only
                // through a call to UploadTexture.
                if (texture.DeviceHandle is not GpuTexture g || g.Device != this) UploadTexture(t2);
                return ((GpuTexture)texture.DeviceHandle).Texture;
            case RenderTexture rt:
                return Target(rt).Texture;
            default:
                throw new NotSupportedException($"cannot sample a {texture.GetType().Name}");
        }
    }

    RenderTexture2D Target(RenderTexture texture)
    {
        if (texture.DeviceHandle is not GpuTarget t || t.Device != this) AllocateRenderTexture(texture);
        return ((GpuTarget)texture.DeviceHandle).Target;
    }

    /// <summary>
    /// Unlike GpuTextureOf this never creates anything, so ApplySampler can use it without starting
    /// an upload.
    /// </summary>
    bool TryGetGpu(EngineTexture texture, out GpuTex tex)
    {
        switch (texture.DeviceHandle)
        {
            case GpuTexture g when g.Device == this: tex = g.Texture; return true;
            case GpuTarget t when t.Device == this: tex = t.Target.Texture; return true;
            default: tex = default; return false;
        }
    }
}
