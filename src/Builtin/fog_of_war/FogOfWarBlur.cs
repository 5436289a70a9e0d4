using Ember.Engine.Graphics;

namespace FoW;

/// <summary>
/// Blurs a fog texture on the GPU: passes of one kernel at map resolution, ping-ponging between two render
/// textures that persist between cycles. One per fog team; the material is shared by all. Main thread only.
/// </summary>
public class FogOfWarBlur
{
    RenderTexture _target;
    RenderTexture _source;
    static Material _blurMaterial;

    /// <summary>The render texture the last pass wrote (the result), or none before the first blurred cycle.</summary>
    internal RenderTexture target => _target;

    /// <summary>The second render texture, made only for two passes or more.</summary>
    internal RenderTexture source => _source;

    internal static Material blurMaterial => _blurMaterial;

    /// <summary>The blurred fog texture, or <paramref name="fogtexture"/> itself when amount is below 1 or there are no iterations.</summary>
    public Texture Apply(Texture fogtexture, Vector2i resolution, int amount, int iterations, FogOfWarBlurType type)
    {
        if (amount < 1 || iterations <= 0) return fogtexture;

        _blurMaterial ??= new Material(Shader.Find("Hidden/FogOfWarBlurShader")) { Name = "FogOfWarBlur" };
        _blurMaterial.SetFloat("_BlurAmount", amount);
        FogOfWarUtils.SetKeywordEnabled(_blurMaterial, "GAUSSIAN3", type == FogOfWarBlurType.Gaussian3);
        FogOfWarUtils.SetKeywordEnabled(_blurMaterial, "GAUSSIAN5", type == FogOfWarBlurType.Gaussian5);
        FogOfWarUtils.SetKeywordEnabled(_blurMaterial, "ANTIALIAS", type == FogOfWarBlurType.Antialias);

        SetupRenderTarget(resolution, ref _target);
        if (iterations >= 2) SetupRenderTarget(resolution, ref _source);
        // The blurred fog is sampled as the fog texture would have been: point filtering stays point.
        _target.Filter = fogtexture.Filter;
        if (_source != null) _source.Filter = fogtexture.Filter;

        var previous = RenderTexture.Active;
        RenderTexture.Active = _target;
        FullScreenPass.Blit(fogtexture, _target, _blurMaterial);
        for (int i = 1; i < iterations; i++)
        {
            FogOfWarUtils.Swap(ref _target, ref _source);
            RenderTexture.Active = _target;
            FullScreenPass.Blit(_source, _target, _blurMaterial);
        }
        RenderTexture.Active = previous;
        return _target;
    }

    static void SetupRenderTarget(Vector2i resolution, ref RenderTexture tex)
    {
        if (tex == null || tex.IsDestroyed)
            tex = new RenderTexture(resolution.x, resolution.y) { Name = "FogOfWarBlur", Wrap = TextureWrap.Clamp };
        else if (tex.Width != resolution.x || tex.Height != resolution.y)
            tex.Resize(resolution.x, resolution.y);
    }
}
