using FoW;
using Ember.Engine.Graphics;

/// <summary>
/// The fog as one texture drawn over the map: each fog-map pixel's shown value becomes the overlay's alpha.
/// A stand-in for the fog team's own screen-space rendering, read from the same values; the game draws it
/// through <see cref="Texture"/> only, so the real rendering can take its place.
/// </summary>
public sealed class FogOverlay
{
    readonly byte[] _values;
    readonly byte[] _texels;
    readonly Ember.Engine.Mathematics.Color _tint;

    public FogOverlay(FogOfWar fog, Ember.Engine.Mathematics.Color tint)
    {
        Fog = fog;
        _tint = tint;
        int w = fog.mapResolution.x, h = fog.mapResolution.y;
        _values = new byte[w * h];
        _texels = new byte[w * h * 4];
        Texture = new Texture2D(w, h) { Name = "FogOverlay" };
        Texture.Filter = FilterMode.Bilinear;
    }

    public FogOfWar Fog { get; }

    /// <summary>Rows from the bottom of the map up, as the fog map keeps them: the texture's v = 0 is its bottom edge too.</summary>
    public Texture2D Texture { get; }

    /// <summary>Copies the fog's shown values into the texture.</summary>
    public void Refresh()
    {
        var values = _values;
        Fog.GetTotalFogValues(ref values);
        var (r, g, b, _) = _tint.ToBytes();
        for (int i = 0, t = 0; i < values.Length; i++, t += 4)
        {
            _texels[t] = r;
            _texels[t + 1] = g;
            _texels[t + 2] = b;
            _texels[t + 3] = values[i];
        }
        Texture.LoadRawBytes(_texels);
        Texture.Upload();
    }
}
