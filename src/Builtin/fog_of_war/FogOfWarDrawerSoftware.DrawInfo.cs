using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace FoW;

public partial class FogOfWarDrawerSoftware
{
    /// <summary>Where one shape lands on the map: its centre and eye in pixels, its facing and the clipped scan rectangle. Built on the stack per shape.</summary>
    public struct DrawInfo
    {
        /// <summary>The shape's centre, pixel space.</summary>
        public Vector2 fogCenterPos;
        /// <summary>The eye's pixel; line-of-sight offsets are measured from it.</summary>
        public Vector2i fogEyePos;
        public Vector2 fogForward;
        /// <summary>Radians, clockwise from fog +y; 0 with an absolute offset.</summary>
        public float forwardAngle;
        public int xMin;
        public int xMax;
        public int yMin;
        public int yMax;

        public DrawInfo(FogOfWarMap map, FogOfWarShape shape) : this(map, shape, true) { }

        /// <summary>
        /// With <paramref name="withAngle"/> false and no offset, <see cref="forwardAngle"/> is left 0 (NaN when
        /// it would be NaN): the disc never reads it, and its arc cosine is a good part of a small disc's cost.
        /// </summary>
        internal DrawInfo(FogOfWarMap map, FogOfWarShape shape, bool withAngle) : this(map, shape, withAngle, true) { }

        /// <summary>With <paramref name="withEye"/> false and no cell grid, <see cref="fogEyePos"/> is left (0, 0): a shape without line of sight or cells never reads it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal DrawInfo(FogOfWarMap map, FogOfWarShape shape, bool withAngle, bool withEye)
        {
            Vector2 r = shape.CalculateRadius();
            fogForward = shape.foward;
            Vector2 o;
            if (shape.absoluteOffset)
            {
                forwardAngle = 0f;
                o = shape.offset;
            }
            else if (!withAngle && shape.offset.X == 0f && shape.offset.Y == 0f)
            {
                // The turn of a zero offset is (±0, ±0), the same pixel, unless the angle is NaN; that
                // happens exactly when the arc cosine's argument (0·fx + fy) / |f| is NaN, which is when a
                // component is not finite: finite components give a finite quotient, or a length under
                // the angle's 1e-15 cut-off, or fy over an overflowed length, which is 0.
                Vector2 f = shape.foward;
                bool nan = !(float.IsFinite(f.X) && float.IsFinite(f.Y));
                forwardAngle = nan ? float.NaN : 0f;
                o = nan ? new Vector2(float.NaN, float.NaN) : Vector2.Zero;
            }
            else
            {
                forwardAngle = FogOfWarUtils.ClockwiseAngle(new Vector2(0f, 1f), shape.foward) * 0.0174532924f;
                // Without an offset the turn gives (±0, ±0) for any finite angle, which lands on the same pixel.
                if (shape.offset.X == 0f && shape.offset.Y == 0f && float.IsFinite(forwardAngle)) o = Vector2.Zero;
                else
                {
                    float s = MathF.Sin(forwardAngle), c = MathF.Cos(forwardAngle);
                    o = new Vector2(shape.offset.X * c + shape.offset.Y * s, shape.offset.Y * c - shape.offset.X * s);
                }
            }
            Vector3 p = shape.eyePosition;
            // The planes' projection, inline: the call is a good part of a small shape's setup.
            Vector2 e = map.plane switch
            {
                FogOfWarPlane.XY => new Vector2(p.X, p.Y),
                FogOfWarPlane.XZ => new Vector2(p.X, p.Z),
                FogOfWarPlane.YZ => new Vector2(p.Y, p.Z),
                _ => FogOfWarConversion.WorldToFogPlane(p, map.plane),
            };
            float kx = map.resolution.x / map.size, ky = map.resolution.y / map.size;
            fogCenterPos = new Vector2(
                map.resolution.x * 0.4999f + ((o.X + e.X) - map.offset.X) * kx,
                map.resolution.y * 0.4999f + ((o.Y + e.Y) - map.offset.Y) * ky);
            fogEyePos = default;
            if (withEye)
            {
                Vector2 fe = FogOfWarConversion.WorldToFog(shape.eyePosition, map.plane, map.offset, map.resolution, map.size);
                fogEyePos = new Vector2i(Round(fe.X), Round(fe.Y));
            }
            float rx = r.X * map.pixelSize, ry = r.Y * map.pixelSize;

            if (shape.visibleCells != null)
            {
                fogCenterPos = new Vector2(MathF.Floor(fogCenterPos.X) + 0.4999f, MathF.Floor(fogCenterPos.Y) + 0.4999f);
                // Cell grids serve 2D physics on the XY plane: the eye's world x and y are taken as they are.
                float fx = map.resolution.x * 0.4999f + (shape.eyePosition.X - map.offset.X) * kx;
                float fy = map.resolution.y * 0.4999f + (shape.eyePosition.Y - map.offset.Y) * ky;
                fogEyePos = new Vector2i((int)MathF.Floor(fx), (int)MathF.Floor(fy));
                int cx = Round(fogCenterPos.X), cy = Round(fogCenterPos.Y), irx = Round(rx), iry = Round(ry);
                xMin = Math.Max(cx - irx, 0);
                xMax = Math.Min(cx + irx, map.resolution.x - 1);
                yMin = Math.Max(cy - iry, 0);
                yMax = Math.Min(cy + iry, map.resolution.y - 1);
            }
            else
            {
                var v = Vector128.Create(fogCenterPos.X - rx, fogCenterPos.X + rx, fogCenterPos.Y - ry, fogCenterPos.Y + ry);
                // Below 2^22 (and not NaN) the rounded values are whole and in range, so the plain
                // conversion gives what Round does; the four are rounded, converted and clamped at once.
                if (Vector128.ExtractMostSignificantBits(Vector128.LessThan(Vector128.Abs(v), Vector128.Create(4194304f))) == 0xF)
                {
                    var b = Vector128.ConvertToInt32Native(Vector128.Round(v));
                    b = Vector128.Min(Vector128.Max(b, Vector128.Create(0, int.MinValue, 0, int.MinValue)),
                        Vector128.Create(int.MaxValue, map.resolution.x - 1, int.MaxValue, map.resolution.y - 1));
                    xMin = b.GetElement(0);
                    xMax = b.GetElement(1);
                    yMin = b.GetElement(2);
                    yMax = b.GetElement(3);
                }
                else
                {
                    xMin = Math.Max(Round(fogCenterPos.X - rx), 0);
                    xMax = Math.Min(Round(fogCenterPos.X + rx), map.resolution.x - 1);
                    yMin = Math.Max(Round(fogCenterPos.Y - ry), 0);
                    yMax = Math.Min(Round(fogCenterPos.Y + ry), map.resolution.y - 1);
                }
            }
        }
    }

    /// <summary>
    /// Nearest integer, halves to even, as rounded in double precision: a float widens to double exactly
    /// and the nearest integer of a float is itself a float (every float from 2^23 up is whole), so the
    /// float rounding gives the same value, and the same saturating conversion (NaN to 0) for any float.
    /// </summary>
    internal static int Round(float v) => (int)MathF.Round(v);
}
