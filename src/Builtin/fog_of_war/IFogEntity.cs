using Ember.Engine.Scene;

/// <summary>
/// An object of the game code that a <see cref="FoW.HideInFog"/> shows and hides by the fog at its position.
/// The game code implements it outside the fog module; the module calls only <see cref="HideInFog"/> and <see cref="ShowInFog"/>.
/// </summary>
public interface IFogEntity
{
    float View { get; }

    Transform Transform { get; }

    void HideInFog();

    void ShowInFog();
}
