namespace FoW;

/// <summary>Where units cast their line-of-sight rays. Without a caster no ray hits, so units see without limit.</summary>
public static class FogOfWarRayCasts
{
    public static IFogOfWarRayCaster caster { get; set; }
}
