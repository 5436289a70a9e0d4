using System.Numerics;
using FoW;

/// <summary>
/// What the game asks of a fog-aware object: whether it shows now and when it first came into view. Read
/// from the team's shown fog at the object's position; the fog package's hide-in-fog component and fog
/// events answer the same questions once the game uses them.
/// </summary>
public sealed class FogAware
{
    readonly float _hiddenBelow;

    /// <param name="hiddenBelow">Fog strength (0 clear, 1 unexplored) from which the object hides.</param>
    public FogAware(float hiddenBelow) => _hiddenBelow = hiddenBelow;

    public bool Visible { get; private set; }

    /// <summary>True in the one update in which the object came into view.</summary>
    public bool CameIntoView { get; private set; }

    public bool EverSeen { get; private set; }

    public void Update(FogOfWar fog, Vector2 position)
    {
        bool visible = fog != null && fog.GetFogValue(new Vector3(position, 0)) / 255f < _hiddenBelow;
        CameIntoView = visible && !Visible;
        Visible = visible;
        EverSeen |= visible;
    }
}
