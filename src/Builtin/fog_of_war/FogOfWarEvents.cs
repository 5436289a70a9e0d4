using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// Raises <see cref="onFogEnter"/> when the fog at this object's position rises to <see cref="minFogStrength"/>
/// × 255 or above, and <see cref="onFogExit"/> when it falls below again; each once per change.
/// </summary>
public class FogOfWarEvents : Component
{
    public int team;

    /// <summary>Threshold as a share of full fog, 0 to 1.</summary>
    public float minFogStrength = 0.2f;

    public event Action onFogEnter;
    public event Action onFogExit;

    bool _isInFog;
    Transform _transform;

    /// <summary>True while the object stands in fog (as of the last frame that had a fog team).</summary>
    public bool isInFog => _isInFog;

    protected override void OnStart() => _transform = Transform;

    protected override void OnFrame()
    {
        var fow = FogOfWar.GetFogOfWarTeam(team);
        // No enabled fog team: nothing to read, so the last state stands.
        if (fow == null) return;
        byte v = fow.GetFogValue((_transform ?? Transform).Position);
        byte t = (byte)(minFogStrength * 255f);
        bool state = v >= t;
        if (state == _isInFog) return;
        _isInFog = state;
        if (state) onFogEnter?.Invoke();
        else onFogExit?.Invoke();
    }
}
