/*
 * Draws the fog over a rendered camera image. The after-render callback hands the image to
 * RenderFog, which has RenderFogFull load the team's current settings into the shared-per-team
 * material and blit through it. With clearFog on, that result goes to a temporary texture first,
 * and RenderClearFog combines it with a second camera render. The code relies on state made
 * elsewhere in the class: the ids and material from OnCreate, and the final fog texture that each
 * completed update cycle sets.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// The screen side of a fog team: after its camera has rendered, the image is drawn again through the fog
/// material (and, with <see cref="clearFog"/>, combined with a render of the clear-fog layers).
/// </summary>
public partial class FogOfWar : IAfterRender
{
    readonly FogOfWarBlur _blur = new();

    internal FogOfWarBlur blur => _blur;

    /// <summary>
    /// _camera is filled in OnStart, so a render before that looks the component up; with no camera
    /// at all, RenderFog throws.
    /// </summary>
    void IAfterRender.OnAfterRender(RenderTexture source, RenderTexture destination) => RenderFog(source, destination, _camera ?? GetComponent<Camera>());

    /// <summary>Applies this team's fog to <paramref name="source"/>, seen by <paramref name="cam"/>, and writes <paramref name="destination"/> (none: the screen).</summary>
    public void RenderFog(RenderTexture source, RenderTexture destination, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(cam);
        if (!clearFog)
        {
            RenderFogFull(source, destination, cam);
            return;
        }
        // The clear-fog step reads the fogged image while writing destination, so the first pass
        // needs a target of its own.
        var temporary = RenderTexture.GetTemporary(source.Width, source.Height, source.DepthBits);
        try
        {
            RenderFogFull(source, temporary, cam);
            RenderClearFog(temporary, destination);
        }
        finally { RenderTexture.ReleaseTemporary(temporary); }
    }

    void RenderFogFull(RenderTexture source, RenderTexture destination, Camera cam)
    {
        var m = _material;
        m.SetTexture(_ids.fogTex, _finalFogTexture);
        // The resolution comes from the value arrays, not from mapResolution: if that is changed
        // from 128 to 256, the texture stays 128 wide until Reinitialize, and this must match the
        // texture.
        m.SetVector(_ids.fogTextureSize, new Vector4(valuesResolution.x, valuesResolution.y, 0, 0));
        m.SetFloat(_ids.mapSize, mapSize);
        m.SetVector(_ids.mapOffset, new Vector4(mapOffset.X, mapOffset.Y, 0, 0));
        m.SetColor(_ids.fogColor, fogColor);
        m.SetMatrix(_ids.inverseView, cam.CameraToWorld);
        m.SetFloat(_ids.outsideFogStrength, outsideFogStrength);
        m.SetFloat(_ids.stereoSeparation, cam.StereoSeparation);
        // The material lives across frames and keeps its keywords, so each alternative is set both
        // ways; otherwise a camera switched to orthographic would leave the perspective keyword
        // on.
        FogOfWarUtils.SetKeywordEnabled(m, "CAMERA_PERSPECTIVE", !cam.Orthographic);
        FogOfWarUtils.SetKeywordEnabled(m, "CAMERA_ORTHOGRAPHIC", cam.Orthographic);
        FogOfWarUtils.SetKeywordEnabled(m, "PLANE_XY", plane == FogOfWarPlane.XY);
        FogOfWarUtils.SetKeywordEnabled(m, "PLANE_YZ", plane == FogOfWarPlane.YZ);
        FogOfWarUtils.SetKeywordEnabled(m, "PLANE_XZ", plane == FogOfWarPlane.XZ);
        FogOfWarUtils.SetKeywordEnabled(m, "TEXTUREFOG", fogColorTexture != null);
        if (fogColorTexture != null)
        {
            m.SetTexture(_ids.fogColorTex, fogColorTexture);
            m.SetVector(_ids.fogColorTexScale, new Vector4(fogColorTextureScale, fogColorTextureHeight, 0, 0));
        }
        FogOfWarUtils.SetKeywordEnabled(m, "FOGFARPLANE", fogFarPlane);
        FogOfWarUtils.SetKeywordEnabled(m, "CLEARFOG", clearFog);
        CustomGraphicsBlit(source, destination, m, pixelPerfectScreen);
    }

    void RenderClearFog(RenderTexture source, RenderTexture destination)
    {
        var own = _camera ?? GetComponent<Camera>();
        var o = new SceneObject("TempSkyboxFogCamera", SceneObject.World);
        // The local pose is set after parenting, so zero offset and identity rotation place the
        // camera exactly at this object's pose.
        o.SetParent(SceneObject);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        // Declared outside the try so that the finally block can destroy whichever of them had
        // been made when a step throws.
        RenderTexture rt = null;
        Material material = null;
        var previous = RenderTexture.Active;
        try
        {
            var cam = o.AddComponent<Camera>();
            cam.Clear = CameraClear.Backdrop;
            rt = new RenderTexture(source.Width, source.Height, source.DepthBits) { Name = "TempSkyboxFog" };
            cam.TargetTexture = rt;
            cam.CullingMask = clearFogMask;
            if (own != null)
            {
                cam.FieldOfView = own.FieldOfView;
                cam.Background = own.Background;
                cam.BackdropTexture = own.BackdropTexture;
                cam.Orthographic = own.Orthographic;
                cam.OrthographicSize = own.OrthographicSize;
                cam.Viewport = own.Viewport;
                // The two renders must meet pixel for pixel, depth range included.
                cam.NearClip = own.NearClip;
                cam.FarClip = own.FarClip;
            }

            RenderTexture.Active = rt;
            cam.Render();

            RenderTexture.Active = destination;
            material = new Material(clearFogShader) { Name = "ClearFogMaterial" };
            material.SetTexture(_ids.skyboxTex, rt);
            CustomGraphicsBlit(source, destination, material, pixelPerfectScreen);
        }
        finally
        {
            // The active target is restored before rt is destroyed, because a failed cam.Render
            // would otherwise leave a destroyed texture active.
            RenderTexture.Active = previous;
            rt?.Destroy();
            o.DestroyNow();
            material?.Destroy();
        }
    }

    /// <summary>Draws <paramref name="source"/> through <paramref name="material"/> into <paramref name="dest"/> (none: the screen), setting dest's filter first.</summary>
    static void CustomGraphicsBlit(RenderTexture source, RenderTexture dest, Material material, bool pixelperfect)
    {
        // The filter affects how dest is sampled later, not this draw: with clearFog, it decides
        // how the second blit reads the temporary texture. The screen has no filter to set.
        if (dest != null) dest.Filter = pixelperfect ? FilterMode.Point : FilterMode.Bilinear;
        FullScreenPass.Blit(source, dest, material);
    }
}
