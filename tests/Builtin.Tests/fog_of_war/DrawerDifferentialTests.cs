/*
 * Feeds the same random shapes to the production drawer and the per-pixel reference across several
 * map setups, and compares the buffers after each shape. RandomShape builds a circle, ellipse or
 * box with its eye, facing, size and optional sight data, and Describe turns it into text for a
 * failure message. A single seeded random source runs through textures, setups and shapes, so
 * adding, removing or reordering a draw changes every shape after it.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>The production drawer against the per-pixel reference on random shapes: every byte must agree.</summary>
public class DrawerDifferentialTests
{
    sealed record Setup(string Name, FogOfWarMap Map);

    /// <summary>
    /// The setups vary scale, plane, offset, filtering and threading; the order matters, because
    /// they share one random sequence.
    /// </summary>
    static IEnumerable<Setup> Setups()
    {
        yield return new("64 px, 1 px per unit, XY, bilinear", FogShapes.Map(64, 64, 64));
        yield return new("64 px, point filtering", FogShapes.Map(64, 64, 64, filter: FilterMode.Point));
        yield return new("96x80 on 30 units, XZ, offset", FogShapes.Map(96, 80, 30, FogOfWarPlane.XZ, new Vector2(3.3f, -7.1f)));
        yield return new("50 px on 100 units, YZ, point", FogShapes.Map(50, 50, 100, FogOfWarPlane.YZ, new Vector2(-10, 4), FilterMode.Point));
        yield return new("128 px on 37 units, XY, multithreaded map", FogShapes.Map(128, 128, 37, multithreaded: true));
    }

    [Fact]
    public void ProductionDrawerMatchesReferenceOnRandomShapes()
    {
        var rng = new Random(1307);
        var textures = new[] { RandomTexture(rng, 7, 5), RandomTexture(rng, 1, 1), RandomTexture(rng, 16, 16) };
        int compared = 0;
        foreach (var setup in Setups())
        {
            var map = setup.Map;
            var fast = FogShapes.Init<FogOfWarDrawerSoftware>(map);
            var reference = FogShapes.Init<ReferenceFogOfWarDrawer>(map);
            var a = new byte[map.pixelCount];
            var b = new byte[map.pixelCount];
            for (int i = 0; i < 1500; i++)
            {
                var shape = RandomShape(rng, map, textures);
                // The random draw happens only on the multithreaded map, so changing that flag on
                // a setup also shifts the shapes that follow.
                bool mt = map.multithreaded && rng.Next(2) == 0;
                // Mostly from a fresh buffer, so an earlier shape cannot hide a wrong byte; sometimes on top of the last.
                if (rng.Next(4) != 0)
                {
                    fast.Clear(255);
                    reference.Clear(255);
                }
                fast.Draw(shape, mt);
                reference.Draw(shape, mt);
                fast.GetValues(a);
                reference.GetValues(b);
                int at = Mismatch(a, b);
                // Assert.True gets a finished string, so the text is built for passing shapes too
                // and must not index the arrays with -1.
                Assert.True(at < 0, $"{setup.Name}, shape {i} ({Describe(shape)}): pixel ({at % map.resolution.x}, {at / map.resolution.x}) is {(at < 0 ? 0 : a[at])}, reference {(at < 0 ? 0 : b[at])}");
                compared++;
            }
        }
        // Five setups of 1500 shapes. The count fails if a setup is added or dropped without
        // updating it.
        Assert.Equal(7500, compared);
    }

    static int Mismatch(byte[] a, byte[] b)
    {
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return i;
        return -1;
    }

    static string Describe(FogOfWarShape s)
    {
        string kind = s switch
        {
            FogOfWarShapeCircle c => $"circle inner {c.innerRadius} angle {c.angle}",
            FogOfWarShapeEllipse e => $"ellipse inner {e.innerRadius} angle {e.angle}",
            FogOfWarShapeBox x => $"box rotated {x.rotateToForward} texture {x.hasTexture}",
            _ => "?",
        };
        // Sight data is reported only as present or absent; the shape index and the fixed seed are
        // what reproduce its contents.
        return $"{kind}, eye {s.eyePosition}, fwd {s.foward}, abs {s.absoluteOffset}, off {s.offset}, r {s.radius}, size {s.size}, b {s.brightness}, los {s.lineOfSight != null}, cells {s.visibleCells != null}";
    }

    static Texture2D RandomTexture(Random rng, int w, int h)
    {
        // Alpha8 holds one byte per pixel, so w * h bytes fill the texture exactly.
        var t = new Texture2D(w, h, TextureFormat.Alpha8);
        var bytes = new byte[w * h];
        rng.NextBytes(bytes);
        t.LoadRawBytes(bytes);
        return t;
    }

    /// <summary>
    /// The arguments are evaluated before the choice, so a NextDouble passed in uses up a random
    /// number even when another value is picked.
    /// </summary>
    static float Pick(Random rng, params float[] values) => values[rng.Next(values.Length)];

    /// <summary>
    /// Kinds 0 and 1 are circle and ellipse, 2 and 3 a box without and with rotation. Position,
    /// facing, size and sight data are then set on any kind, whether or not that kind reads them.
    /// </summary>
    static FogOfWarShape RandomShape(Random rng, FogOfWarMap map, Texture2D[] textures)
    {
        int kind = rng.Next(4);
        FogOfWarShape shape;
        if (kind == 0 || kind == 1)
        {
            // Inner radius 1 and angle 180 each come up about a third of the time. With no sight
            // data in half the cases, roughly one round shape in 18 is a default disc; the rest
            // take other settings.
            float inner = rng.Next(3) switch { 0 => 1f, 1 => Pick(rng, 0f, 0.5f, 0.25f, 0.999f), _ => (float)rng.NextDouble() };
            float angle = rng.Next(3) switch { 0 => 180f, 1 => Pick(rng, 90f, 60f, 0f, 179.5f, 178f, 45f), _ => (float)rng.NextDouble() * 180f };
            if (kind == 0) shape = new FogOfWarShapeCircle { innerRadius = inner, angle = angle };
            else shape = new FogOfWarShapeEllipse { innerRadius = inner, angle = angle };
        }
        else
        {
            var box = new FogOfWarShapeBox { rotateToForward = kind == 3 };
            if (rng.Next(3) == 0)
            {
                // The texture and its flag are set together, as they are separate fields.
                box.texture = textures[rng.Next(textures.Length)];
                box.hasTexture = true;
            }
            shape = box;
        }

        // The eye: anywhere over the map and a margin past it, often exactly on a pixel corner or centre.
        float px = (float)(rng.NextDouble() * (map.resolution.x + 20) - 10);
        float py = (float)(rng.NextDouble() * (map.resolution.y + 20) - 10);
        if (rng.Next(2) == 0)
        {
            float frac = Pick(rng, 0f, 0.5f, 0.4999f, 0.5001f, 0.9999f);
            px = MathF.Floor(px) + frac;
            // Passing frac again lets x and y share the same fraction, which puts the eye exactly
            // on a corner or centre more often.
            py = MathF.Floor(py) + Pick(rng, 0f, 0.5f, 0.4999f, frac);
        }
        // The position was chosen in pixels, so it is converted back to world space for the drawer
        // to map onto that pixel again.
        var w = FogOfWarConversion.FogToWorld(new Vector2(px, py), map.offset, map.resolution, map.size);
        float height = (float)(rng.NextDouble() * 4 - 2);
        shape.eyePosition = FogOfWarConversion.FogPlaneToWorld(w.X, w.Y, height, map.plane);
        if (rng.Next(3) == 0)
        {
            // Cell grids read the eye's world x and y whatever the plane.
            shape.eyePosition = new Vector3(w.X, w.Y, height);
        }

        // Facing includes zero and vectors that are not unit length, such as (1, -1), besides
        // normalised ones. The tiny added vector keeps Normalize from dividing by zero if both
        // random parts are exactly 0.
        shape.foward = rng.Next(5) switch
        {
            0 => Vector2.Zero,
            1 => new Vector2(0, 1),
            2 => new Vector2(Pick(rng, 1, -1, 0), Pick(rng, 0, -1)),
            _ => Vector2.Normalize(new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) + new Vector2(1e-6f)),
        };
        shape.absoluteOffset = rng.Next(2) == 0;
        shape.offset = rng.Next(2) == 0 ? Vector2.Zero : new Vector2((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3);
        // Radii are in world units: up to 40 can cover the whole 30-unit map, while half the draws
        // stay below 12.
        shape.radius = rng.Next(6) switch
        {
            0 => 0f,
            1 => Pick(rng, 5f, 0.5f, 1f, 2.5f),
            2 => (float)rng.NextDouble() * 40f,
            _ => (float)rng.NextDouble() * 12f,
        };
        // Width may be 0, which gives an empty box.
        shape.size = new Vector2(Pick(rng, 0f, 1f, 5f, (float)rng.NextDouble() * 20f), Pick(rng, 1f, 3f, (float)rng.NextDouble() * 20f));
        shape.brightness = rng.Next(3) switch { 0 => 1f, 1 => Pick(rng, 0f, 0.5f, 0.25f), _ => (float)rng.NextDouble() };

        // Values 0 and 3 leave sight data out, so half the shapes have none, and no shape gets
        // both kinds.
        int los = rng.Next(4);
        if (los == 1)
        {
            var l = new float[256];
            // About a third of the distances are exactly 1 and the others run up to 1.3, so values
            // on and beyond 1 are both covered.
            for (int i = 0; i < l.Length; i++) l[i] = rng.Next(3) == 0 ? 1f : (float)rng.NextDouble() * 1.3f;
            shape.lineOfSight = l;
        }
        else if (los == 2)
        {
            // Computed last, so it sees the final radius, offset and size. The grid is a square
            // with the eye in its middle cell: a distance of 5 gives side 11 and 121 cells.
            // Rounding is half to even.
            int r = (int)Math.Round((double)shape.CalculateMaxLineOfSightDistance());
            int n = 2 * r + 1;
            var cells = new bool[n * n];
            for (int i = 0; i < cells.Length; i++) cells[i] = rng.Next(4) != 0;
            shape.visibleCells = cells;
        }
        return shape;
    }
}
