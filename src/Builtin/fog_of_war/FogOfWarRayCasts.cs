namespace FoW;

/// <summary>Where units cast their line-of-sight rays: the engine's physics unless replaced; none means no ray hits.</summary>
public static class FogOfWarRayCasts
{
    public static IFogOfWarRayCaster caster { get; set; } = new FogOfWarEngineRayCaster();
}
