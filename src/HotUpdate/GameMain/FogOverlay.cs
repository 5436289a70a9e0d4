using System.Numerics;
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

    /// <summary>Share of the fog-map pixels inside the last refresh's ground rectangle that were ever explored.</summary>
    public float ExploredShare { get; private set; }

    /// <summary>
    /// Copies the fog's shown values into the texture and counts the explored pixels over the ground
    /// (<paramref name="groundMin"/> to <paramref name="groundMax"/> in map units): the fog map reaches past the map's edges.
    /// </summary>
    public void Refresh(Vector2 groundMin, Vector2 groundMax, bool upload = true)
    {
        var values = _values;
        Fog.GetTotalFogValues(ref values);
        var (r, g, b, _) = _tint.ToBytes();
        int w = Fog.mapResolution.x;
        var lo = FogOfWarConversion.WorldToFog(new Vector3(groundMin, 0), Fog.plane, Fog.mapOffset, Fog.mapResolution, Fog.mapSize);
        var hi = FogOfWarConversion.WorldToFog(new Vector3(groundMax, 0), Fog.plane, Fog.mapOffset, Fog.mapResolution, Fog.mapSize);
        int x0 = Math.Max(0, (int)lo.X), x1 = Math.Min(w, (int)hi.X), y0 = Math.Max(0, (int)lo.Y), y1 = Math.Min(Fog.mapResolution.y, (int)hi.Y);
        long explored = 0;
        for (int i = 0, t = 0; i < values.Length; i++, t += 4)
        {
            byte v = values[i];
            _texels[t] = r;
            _texels[t + 1] = g;
            _texels[t + 2] = b;
            _texels[t + 3] = v;
            int x = i % w, y = i / w;
            if (v < 250 && x >= x0 && x < x1 && y >= y0 && y < y1) explored++;
        }
        long ground = (long)Math.Max(1, (hi.X - lo.X) * (hi.Y - lo.Y));
        ExploredShare = Math.Min(1f, explored / (float)ground);
        if (!upload) return;
        Texture.LoadRawBytes(_texels);
        Texture.Upload();
    }
}
