/*
 * Builds the repeatable world that the fog benchmarks share: an engine loop without a window, one
 * fog team and a set of circle units. The constructor places the units from a seeded generator and
 * steps the loop once, so the scene is ready when it returns. Callers then use the units directly
 * or take copies of their shapes, and dispose the scene to end its loop.
 */
using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using FoW;

namespace Ember.Benchmarks.Fog;

/// <summary>A headless world with one fog team on the XY plane and a number of circle units at fixed random places.</summary>
sealed class FogScene : IDisposable
{
    public FogScene(int resolution, float size, int units, float radius, float innerRadius = 1f, float angle = 180f, bool multithreaded = false, int seed = 11)
    {
        Loop = new EngineLoop(new HeadlessBackend(64, 64), new ManualClock());
        Fog = (FogOfWar)new SceneObject("FogCamera").AddComponent(typeof(FogOfWar), c =>
        {
            var f = (FogOfWar)c;
            f.mapResolution = new Vector2i(resolution, resolution);
            f.mapSize = size;
            f.plane = FogOfWarPlane.XY;
            f.physics = FogOfWarPhysics.None;
            f.multithreaded = multithreaded;
        });
        var rng = new Random(seed);
        // Each unit takes three numbers in a fixed order, X, Y and angle, so adding or moving a
        // draw shifts every later unit. Positions span half the size either way: 512 gives -256 to
        // 256.
        for (int i = 0; i < units; i++)
        {
            var o = new SceneObject("Unit");
            o.Transform.Position = new Vector3((float)(rng.NextDouble() - 0.5) * size, (float)(rng.NextDouble() - 0.5) * size, 0);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, (float)rng.NextDouble() * 360f);
            var u = (FogOfWarUnit)o.AddComponent(typeof(FogOfWarUnit));
            u.circleRadius = radius;
            u.innerRadius = innerRadius;
            u.angle = angle;
            Units.Add(u);
        }
        Loop.Step(0f); // starts the components
    }

    public EngineLoop Loop { get; }
    public FogOfWar Fog { get; }
    public List<FogOfWarUnit> Units { get; } = new();

    /// <summary>
    /// Each call makes new copies, so a caller can shrink the radius in one array without changing
    /// another array or the units' own shapes.
    /// </summary>
    public FogOfWarShape[] Shapes() => Units.Select(u => Clone(u.GetShape(Fog, Fog.physics, Fog.plane))).ToArray();

    /// <summary>
    /// Handles circles only, since the cast throws on other shapes. A field missing from this list
    /// would keep its default in the copy.
    /// </summary>
    static FogOfWarShape Clone(FogOfWarShape s)
    {
        var c = (FogOfWarShapeCircle)s;
        return new FogOfWarShapeCircle
        {
            eyePosition = c.eyePosition, foward = c.foward, absoluteOffset = c.absoluteOffset, offset = c.offset,
            radius = c.radius, brightness = c.brightness, size = c.size, innerRadius = c.innerRadius, angle = c.angle,
        };
    }

    public void Dispose() => Loop.Dispose();
}
