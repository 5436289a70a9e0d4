using Ember.Engine.Scene;

/// <summary>An enemy's side of hiding in the fog: its <see cref="FoW.HideInFog"/> says whether the player may see it.</summary>
public sealed class FogEnemy : Component, IFogEntity
{
    public bool Visible { get; private set; }

    /// <summary>Enemies reveal nothing to the player's team.</summary>
    public float View => 0;

    Transform IFogEntity.Transform => Transform;

    void IFogEntity.HideInFog() => Visible = false;

    void IFogEntity.ShowInFog() => Visible = true;
}
