using Ember.Engine.Graphics;
using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// Applies a fog team's fog to the image of another camera (on this object). While the team has no enabled
/// fog, the image passes through unchanged.
/// </summary>
public class FogOfWarSecondary : Component, IAfterRender
{
    /// <summary>The fog team to render.</summary>
    public int team;

    Camera _camera;

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.DepthTextures |= DepthTextureRequest.Depth;
    }

    void IAfterRender.OnAfterRender(RenderTexture source, RenderTexture destination)
    {
        var fow = FogOfWar.GetFogOfWarTeam(team);
        var cam = _camera ?? GetComponent<Camera>();
        if (fow == null || cam == null)
        {
            FullScreenPass.Blit(source, destination);
            return;
        }
        fow.RenderFog(source, destination, cam);
    }
}
