/*
 * Computes the expected fog bytes one pixel at a time. A draw first turns its shape into an Info:
 * centre, eye pixel and a scan rectangle clipped to the map. It then walks that rectangle, drops
 * pixels that fail the shape, line-of-sight or cell tests, and passes the others to Unfog, which
 * can only lower a byte. Everything works on the one buffer _values, stored row by row and
 * allocated by OnInitialise, so Initialise has to come first. Rearranging a float expression can
 * flip a pixel at an edge and so change the expected result.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>
/// The drawing rules as plain per-pixel loops over each shape's scan rectangle, with no shortcut: the
/// yardstick the production drawer must match byte for byte.
/// </summary>
sealed class ReferenceFogOfWarDrawer : FogOfWarDrawer
{
    byte[] _values;

    public byte[] Values => _values;

    protected override void OnInitialise()
    {
        // Only the pixel count matters: going from 64 by 40 to 40 by 64 keeps the array and its
        // values, now read with another row length. A new array holds zeros until Clear or
        // SetValues fills it.
        if (_values == null || _values.Length != _map.pixelCount) _values = new byte[_map.pixelCount];
    }

    public override void Clear(byte value) => Array.Fill(_values, value);

    public override void GetValues(byte[] outvalues) => Array.Copy(_values, outvalues, _values.Length);

    public override void SetValues(byte[] values) => Array.Copy(values, _values, _values.Length);

    /// <summary>
    /// Overwrites, so unlike a drawn shape it can also raise values. Bounds are cut to whole pixels
    /// and the upper one is excluded: x from 2.7 to 5.9 writes columns 2, 3 and 4.
    /// </summary>
    public override void SetFog(Vector2 min, Vector2 max, byte value)
    {
        int xmin = (int)Math.Max(min.X, 0f), xmax = (int)Math.Min(max.X, _map.resolution.x);
        int ymin = (int)Math.Max(min.Y, 0f), ymax = (int)Math.Min(max.Y, _map.resolution.y);
        for (int y = ymin; y < ymax; y++)
            for (int x = xmin; x < xmax; x++)
                _values[x + y * _map.resolution.x] = value;
    }

    /// <summary>
    /// Moves each total towards its current value by at most amount. Falling from 200 to 50 with
    /// amount 30 gives 170, and the total never drops below the current value.
    /// </summary>
    public override void Fade(byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount)
    {
        int k = (int)((1f - partialfogamount) * 256f);
        for (int i = 0; i < currentvalues.Length; i++)
        {
            int c = currentvalues[i], t = totalvalues[i];
            if (c == t) continue;
            if (c < t) totalvalues[i] = (byte)Math.Max(t - amount, c);
            else
            {
                // Rising stops at a reduced target. With partialfogamount 0.5, k is 128 and a
                // current value of 200 gives 100, so a total of 90 with amount 30 ends at 100,
                // while a total of 150 stays as it is.
                int target = (k * c) >> 8;
                if (target > t) totalvalues[i] = (byte)Math.Min(t + amount, target);
            }
        }
    }

    /// <summary>
    /// Ties go to the even number: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    static int Round(float v) => (int)Math.Round((double)v);

    /// <summary>
    /// Coordinates are in pixels, angle is in radians, and both ends of the xMin to xMax and yMin
    /// to yMax ranges lie on the map.
    /// </summary>
    struct Info
    {
        public Vector2 center;
        public Vector2i eye;
        public Vector2 forward;
        public float angle;
        public int xMin, xMax, yMin, yMax;
    }

    /// <summary>
    /// The eye leaves out the shape's offset while the centre includes it, so sight is measured
    /// from the eye and the outline from the centre.
    /// </summary>
    Info MakeInfo(FogOfWarShape shape)
    {
        var map = _map;
        var info = new Info();
        Vector2 r = shape.CalculateRadius();
        info.forward = shape.foward;
        Vector2 o;
        if (shape.absoluteOffset)
        {
            info.angle = 0;
            o = shape.offset;
        }
        else
        {
            // Converts degrees to radians and turns the offset with the shape: at 90 degrees the
            // offset (0, 1) becomes (1, 0).
            info.angle = FogOfWarUtils.ClockwiseAngle(new Vector2(0, 1), shape.foward) * 0.0174532924f;
            float s = MathF.Sin(info.angle), c = MathF.Cos(info.angle);
            o = new Vector2(shape.offset.X * c + shape.offset.Y * s, shape.offset.Y * c - shape.offset.X * s);
        }
        Vector2 e = FogOfWarConversion.WorldToFogPlane(shape.eyePosition, map.plane);
        // The factor puts the map's middle just below the half: 31.9936 on a 64 pixel axis, not
        // 32.
        info.center = new Vector2(
            map.resolution.x * 0.4999f + ((o.X + e.X) - map.offset.X) * (map.resolution.x / map.size),
            map.resolution.y * 0.4999f + ((o.Y + e.Y) - map.offset.Y) * (map.resolution.y / map.size));
        Vector2 fe = FogOfWarConversion.WorldToFog(shape.eyePosition, map.plane, map.offset, map.resolution, map.size);
        info.eye = new Vector2i(Round(fe.X), Round(fe.Y));
        float rx = r.X * map.pixelSize, ry = r.Y * map.pixelSize;
        if (shape.visibleCells != null)
        {
            // With a cell grid, centre and eye are tied to whole pixels so that offsets line up
            // with cells. Centre and radius are rounded separately, which keeps the rectangle
            // symmetric before clipping: centre 10.4999 and radius 3.6 give 6 to 14.
            info.center = new Vector2(MathF.Floor(info.center.X) + 0.4999f, MathF.Floor(info.center.Y) + 0.4999f);
            float fx = map.resolution.x * 0.4999f + (shape.eyePosition.X - map.offset.X) * (map.resolution.x / map.size);
            float fy = map.resolution.y * 0.4999f + (shape.eyePosition.Y - map.offset.Y) * (map.resolution.y / map.size);
            info.eye = new Vector2i((int)MathF.Floor(fx), (int)MathF.Floor(fy));
            int cx = Round(info.center.X), cy = Round(info.center.Y), irx = Round(rx), iry = Round(ry);
            info.xMin = Math.Max(cx - irx, 0);
            info.xMax = Math.Min(cx + irx, map.resolution.x - 1);
            info.yMin = Math.Max(cy - iry, 0);
            info.yMax = Math.Min(cy + iry, map.resolution.y - 1);
        }
        else
        {
            // Here the sum is rounded, so centre 10.4 and radius 3.3 give 7 to 14. A shape wholly
            // off the map ends with a minimum above its maximum, and the loops do not run.
            info.xMin = Math.Max(Round(info.center.X - rx), 0);
            info.xMax = Math.Min(Round(info.center.X + rx), map.resolution.x - 1);
            info.yMin = Math.Max(Round(info.center.Y - ry), 0);
            info.yMax = Math.Min(Round(info.center.Y + ry), map.resolution.y - 1);
        }
        return info;
    }

    public override void DrawCircle(FogOfWarShapeCircle shape) => DrawDisc(shape, shape.innerRadius, shape.angle, shape.GetFalloff);

    public override void DrawEllipse(FogOfWarShapeEllipse shape) => DrawDisc(shape, shape.innerRadius, shape.angle, shape.GetFalloff);

    void DrawDisc(FogOfWarShape shape, float innerRadius, float angle, Func<float, byte> falloff)
    {
        float p = _map.pixelSize;
        // The outline uses the rounded radius, so 3.6 pixels count as 4, while the falloff below
        // divides by the unrounded sight distance.
        int rr = Round(shape.radius * p);
        float rr2 = rr * rr;
        var info = MakeInfo(shape);
        float d = shape.CalculateMaxLineOfSightDistance() * p;
        // Threshold for the dot product of pixel direction and forward: angle 90 gives 0, a half
        // disc, and 180 gives -1, a full one.
        float th = 1 - angle / 90f;
        for (int y = info.yMin; y <= info.yMax; y++)
        {
            for (int x = info.xMin; x <= info.xMax; x++)
            {
                float dx = x - info.center.X, dy = y - info.center.Y;
                float q = dx * dx + dy * dy;
                var off = new Vector2i(x - info.eye.x, y - info.eye.y);
                // With a cell grid, a pixel outside the grid still has to pass the radius test.
                if (q >= rr2 && (shape.visibleCells == null || !InsideGrid(shape, off))) continue;
                // Skipped from about 179.1 degrees upwards, where the disc counts as full.
                if (th > -0.99f)
                {
                    float len = MathF.Sqrt(q);
                    float dirx = 0, diry = 0;
                    // At the centre the direction stays zero, so the dot product is 0 and the
                    // pixel passes only for angles above 90.
                    if (len > 0.00001f)
                    {
                        dirx = dx / len;
                        diry = dy / len;
                    }
                    if (dirx * info.forward.X + diry * info.forward.Y <= th) continue;
                }
                if (!CanSee(shape, off, d) || !CanSeeCell(shape, off)) continue;
                Unfog(x, y, falloff(MathF.Sqrt(q) / d));
            }
        }
    }

    /// <summary>
    /// lineOfSight holds reach as a fraction of fogradius, spread evenly over 360 degrees. With 8
    /// entries, 90 degrees is index 2 and 100 degrees is 2.22, which bilinear filtering blends from
    /// entries 2 and 3.
    /// </summary>
    bool CanSee(FogOfWarShape shape, Vector2i off, float fogradius)
    {
        var l = shape.lineOfSight;
        if (l == null) return true;
        float a = FogOfWarUtils.ClockwiseAngle(new Vector2(0, 1), new Vector2(off.x, off.y));
        int n = l.Length;
        float idx = a * n / 360f;
        // A negative angle wraps round: -45 degrees with 8 entries is -1 and becomes 7. The
        // remainders below wrap the upper end in the same way.
        if (idx < 0) idx += n;
        float dist;
        if (_map.filterMode == FilterMode.Bilinear)
        {
            int i0 = (int)MathF.Floor(idx) % n, i1 = (i0 + 1) % n;
            float f = idx - MathF.Floor(idx);
            dist = l[i0] + f * (l[i1] - l[i0]);
        }
        else dist = l[Round(idx) % n];
        float reach = dist * fogradius;
        return (float)off.x * off.x + (float)off.y * off.y < reach * reach;
    }

    static int GridHalf(FogOfWarShape shape) => Round(shape.CalculateMaxLineOfSightDistance());

    static bool InsideGrid(FogOfWarShape shape, Vector2i off)
    {
        int r = GridHalf(shape);
        int ix = r + off.x, iy = r + off.y;
        return ix >= 0 && ix <= 2 * r && iy >= 0 && iy <= 2 * r;
    }

    /// <summary>
    /// Cells are stored row by row with the eye in the middle: a half width of 3 means 7 by 7
    /// cells, the eye's at 3 + 7 * 3 = 24. An offset outside the grid counts as visible, which is
    /// why DrawDisc applies its radius test there.
    /// </summary>
    static bool CanSeeCell(FogOfWarShape shape, Vector2i off)
    {
        if (shape.visibleCells == null) return true;
        if (!InsideGrid(shape, off)) return true;
        int r = GridHalf(shape);
        return shape.visibleCells[(r + off.x) + (2 * r + 1) * (r + off.y)];
    }

    public override void DrawBox(FogOfWarShapeBox shape)
    {
        if (shape.rotateToForward) DrawRotatedBox(shape);
        else DrawAxisAlignedBox(shape);
    }

    void DrawRotatedBox(FogOfWarShapeBox shape)
    {
        float p = _map.pixelSize;
        var info = MakeInfo(shape);
        float d = shape.CalculateMaxLineOfSightDistance() * p;
        float s = MathF.Sin(info.angle), c = MathF.Cos(info.angle);
        // Brightness 1 gives 0, no fog, and 0.5 gives 127, as the cast drops the fraction.
        byte flat = (byte)((1 - shape.brightness) * 255);
        bool useTex = shape.hasTexture && !_isMultithreaded;
        float hw = p * (shape.size.X * 0.5f), hh = p * (shape.size.Y * 0.5f);
        float kx = 1 / (p * shape.size.X), ky = 1 / (p * shape.size.Y);
        // The last row and column of the rectangle are excluded here but included in
        // DrawAxisAlignedBox.
        for (int y = info.yMin; y < info.yMax; y++)
        {
            for (int x = info.xMin; x < info.xMax; x++)
            {
                float dx = x - info.center.X, dy = y - info.center.Y;
                // Turns the pixel's offset back into the box's own axes, where the test is a plain
                // range including the lower edge and excluding the upper. Scaled by kx and ky, the
                // same u and v run from 0 up to 1 across the texture.
                float u = c * dx - s * dy;
                if (!(-hw <= u && u < hw)) continue;
                float v = c * dy + s * dx;
                if (!(-hh <= v && v < hh)) continue;
                var off = new Vector2i(x - info.eye.x, y - info.eye.y);
                if (!CanSee(shape, off, d) || !CanSeeCell(shape, off)) continue;
                Unfog(x, y, useTex ? Sample(shape.texture, kx * u + 0.5f, ky * v + 0.5f, shape.brightness) : flat);
            }
        }
    }

    void DrawAxisAlignedBox(FogOfWarShapeBox shape)
    {
        var info = MakeInfo(shape);
        // CanSee compares strictly, so the small addition lets a pixel exactly at full reach pass.
        float fogradius = shape.CalculateMaxLineOfSightDistance() * _map.pixelSize + 0.01f;
        byte flat = (byte)((1 - shape.brightness) * 255);
        bool useTex = shape.hasTexture && !_isMultithreaded;
        for (int y = info.yMin; y <= info.yMax; y++)
        {
            // A one-row box takes 0, which avoids dividing by zero. For rows 10 to 14, row 12
            // gives 0.5.
            float v = info.yMin == info.yMax ? 0 : Math.Clamp((float)(y - info.yMin) / (info.yMax - info.yMin), 0f, 1f);
            for (int x = info.xMin; x <= info.xMax; x++)
            {
                var off = new Vector2i(x - info.eye.x, y - info.eye.y);
                if (!CanSee(shape, off, fogradius) || !CanSeeCell(shape, off)) continue;
                byte value = flat;
                if (useTex)
                {
                    float u = info.xMin == info.xMax ? 0 : Math.Clamp((float)(x - info.xMin) / (info.xMax - info.xMin), 0f, 1f);
                    value = Sample(shape.texture, u, v, shape.brightness);
                }
                Unfog(x, y, value);
            }
        }
    }

    byte Sample(Texture2D texture, float u, float v, float brightness)
    {
        // On a multithreaded map the texture is not read and the pixel is cleared fully.
        if (_map.multithreaded) return 0;
        float a = _map.filterMode == FilterMode.Bilinear
            ? texture.AlphaBilinear(u, v)
            : texture.AlphaAt((int)MathF.Floor(texture.Width * u), (int)MathF.Floor(texture.Height * v));
        // Alpha 0 gives 255, which Unfog ignores since no byte is larger, so transparent texels
        // leave the fog alone.
        return (byte)((1 - a * brightness) * 255);
    }

    void Unfog(int x, int y, byte v)
    {
        int i = x + y * _map.resolution.x;
        // Keeping the smaller value makes overlapping shapes independent of the order they are
        // drawn in.
        if (_values[i] > v) _values[i] = v;
    }
}
