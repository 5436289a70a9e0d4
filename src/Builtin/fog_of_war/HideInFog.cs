using Ember.Engine.Scene;

namespace FoW;

/// <summary>
/// Shows or hides a game entity by a team's fog at this object's position: visible where the fog there is
/// below <see cref="minFogStrength"/> × 255. The entity is told at once when it is set, then only of changes.
/// </summary>
public class HideInFog : Component
{
    public int team;

    /// <summary>Visibility threshold as a share of full fog, 0 to 1.</summary>
    public float minFogStrength = 0.2f;

    Transform _transform;
    IFogEntity _fogEntity;
    FogOfWar fow;
    bool prveVisible;
    // Set when the entity arrived while its team had no fog: the first frame with fog reports at once.
    bool _reportPending;

    /// <summary>The entity to drive; setting it reports its visibility to it at once.</summary>
    public IFogEntity FogEntity
    {
        set
        {
            _fogEntity = value;
            _reportPending = false;
            if (value == null) return;
            fow = FogOfWar.GetFogOfWarTeam(team);
            if (fow == null)
            {
                _reportPending = true;
                return;
            }
            Report(IsVisible(fow.GetFogValue(CurrentTransform.Position)));
        }
    }

    Transform CurrentTransform => _transform ?? Transform;

    protected override void OnStart() => _transform = Transform;

    protected override void OnFrame()
    {
        if (_fogEntity == null) return;
        fow = FogOfWar.GetFogOfWarTeam(team);
        if (fow == null) return;
        bool visible = IsVisible(fow.GetFogValue(CurrentTransform.Position));
        if (_reportPending)
        {
            _reportPending = false;
            Report(visible);
            return;
        }
        if (visible == prveVisible) return;
        Report(visible);
    }

    /// <summary>Visible where the fog is clearer than the threshold, scaled to bytes as <see cref="FogOfWarEvents"/> does.</summary>
    bool IsVisible(byte fogValue) => (byte)(minFogStrength * 255f) > fogValue;

    void Report(bool visible)
    {
        prveVisible = visible;
        if (visible) _fogEntity.ShowInFog();
        else _fogEntity.HideInFog();
    }
}
