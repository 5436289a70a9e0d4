/*
 * Builds the small world that the fog tests run in: an engine loop without a window, a camera
 * carrying the fog, and helpers that add units and walls, step frames and copy out fog values. The
 * log listeners and the ray caster are static, so the constructor resets both and Dispose puts the
 * caster back; a log capture must therefore be created after the harness.
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Logging;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using FoW;
using Microsoft.Extensions.Time.Testing;

namespace Builtin.Tests.fog_of_war;

/// <summary>A headless loop with one fog team on a 64 × 64 map of size 64 on the XY plane, and a fake budget clock.</summary>
sealed class FogHarness : IDisposable
{
    public const float Frame = 1 / 60f;

    /// <summary>
    /// The configure callback runs after the defaults and can override them. It must use its
    /// argument, since Fog is only assigned once AddComponent returns.
    /// </summary>
    public FogHarness(Action<FogOfWar> configure = null)
    {
        Log.ClearListeners();
        FogOfWarRayCasts.caster = new FogOfWarEngineRayCaster();
        Loop = new EngineLoop(new HeadlessBackend(64, 64), new ManualClock());
        Camera = new SceneObject("FogCamera");
        Fog = (FogOfWar)Camera.AddComponent(typeof(FogOfWar), c =>
        {
            var f = (FogOfWar)c;
            f.mapResolution = new Vector2i(64, 64);
            f.mapSize = 64;
            f.plane = FogOfWarPlane.XY;
            f.physics = FogOfWarPhysics.Physics2D;
            f.TimeSource = Time;
            configure?.Invoke(f);
        });
    }

    public EngineLoop Loop { get; }
    public SceneObject Camera { get; }
    public FogOfWar Fog { get; }
    /// <summary>
    /// Initialised before the constructor body, so it is ready when the fog component takes it.
    /// Stepping the loop does not move it; a test has to advance it.
    /// </summary>
    public FakeTimeProvider Time { get; } = new();

    public FogOfWarUnit AddUnit(Vector3 position, Action<FogOfWarUnit> configure = null)
    {
        // The position is set before the component is added, so the unit never exists at the
        // origin first.
        var o = new SceneObject("Unit");
        o.Transform.Position = position;
        return (FogOfWarUnit)o.AddComponent(typeof(FogOfWarUnit), c => configure?.Invoke((FogOfWarUnit)c));
    }

    /// <summary>A static box wall of the engine's 2D physics on the given layer.</summary>
    public void AddWall(Vector2 center, Vector2 size, int layer = 0)
    {
        var o = new SceneObject("Wall") { Layer = layer };
        o.Transform.Position = new Vector3(center, 0);
        o.AddComponent<BoxSolid2D>().Size = size;
    }

    public void Step(int frames = 1) => Loop.Step(frames, Frame);

    public byte[] Total()
    {
        // The getter refuses arrays of any other length, so the size follows the fog's current
        // resolution.
        var v = new byte[Fog.mapResolution.x * Fog.mapResolution.y];
        Fog.GetTotalFogValues(ref v);
        return v;
    }

    public byte[] Current()
    {
        var v = new byte[Fog.mapResolution.x * Fog.mapResolution.y];
        Fog.GetCurrentFogValues(ref v);
        return v;
    }

    public void Dispose()
    {
        FogOfWarRayCasts.caster = new FogOfWarEngineRayCaster();
        Loop.Dispose();
    }
}
