using System.Runtime.CompilerServices;

namespace FoW;

public partial class FogOfWarDrawerSoftware
{
    /// <summary>
    /// A box turned with the unit's facing. Scan bounds are exclusive at the top (its last row and column
    /// are never drawn). The box's own coordinates u and v are each monotone along a row, so the pixels
    /// inside form one run, found by bisection on the exact float tests.
    /// </summary>
    void DrawRotatedBox(FogOfWarShapeBox shape)
    {
        FogOfWarMap map = _map;
        float p = map.pixelSize;
        var info = new DrawInfo(map, shape);
        float d = shape.CalculateMaxLineOfSightDistance() * p;
        float s = MathF.Sin(info.forwardAngle), c = MathF.Cos(info.forwardAngle);
        byte flat = (byte)((1f - shape.brightness) * 255f);
        bool useTex = shape.hasTexture && !_isMultithreaded;
        float hw = p * (shape.size.X * 0.5f), hh = p * (shape.size.Y * 0.5f);
        float kx = 1f / (p * shape.size.X), ky = 1f / (p * shape.size.Y);
        float cx = info.fogCenterPos.X, cy = info.fogCenterPos.Y;
        bool perPixel = useTex || shape.lineOfSight != null || shape.visibleCells != null;
        int cellR = shape.visibleCells != null ? CellHalfSize(shape) : 0;
        bool mt = LocksRows;
        int w = map.resolution.x;

        // Rows up to yMax - 1: the top bound is exclusive here.
        int yFirst = info.yMin, yLast = info.yMax - 1;
        ClipRowsToBand(ref yFirst, ref yLast);
        for (int y = yFirst; y <= yLast; y++)
        {
            float dy = y - cy;
            var box = new BoxRow { c = c, s = s, cx = cx, sdy = s * dy, cdy = c * dy, hw = hw, hh = hh };
            if (!box.Run(info.xMin, info.xMax - 1, out int a, out int b)) continue;
            if (mt) LockRow(y);
            try
            {
                int row = y * w;
                if (!perPixel)
                {
                    FogOfWarSpans.MinConst(_values, row, w, a, b - a + 1, flat);
                    continue;
                }
                int oy = y - info.fogEyePos.y;
                for (int x = a; x <= b; x++)
                {
                    int ox = x - info.fogEyePos.x;
                    if (!LineOfSightCanSee(shape, ox, oy, d) || !LineOfSightCanSeeCell(shape, cellR, ox, oy)) continue;
                    byte value = flat;
                    if (useTex)
                    {
                        float dx = x - cx;
                        float u = c * dx - s * dy, v = c * dy + s * dx;
                        value = SampleTexture(shape.texture, kx * u + 0.5f, ky * v + 0.5f, shape.brightness);
                    }
                    Unfog(row + x, value);
                }
            }
            finally
            {
                if (mt) UnlockRow(y);
            }
        }
    }

    /// <summary>One row of a rotated box: u = c·dx − s·dy must lie in [−hw, hw) and v = c·dy + s·dx in [−hh, hh).</summary>
    struct BoxRow
    {
        public float c, s, cx, sdy, cdy, hw, hh;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly bool Test(int which, int x)
        {
            float dx = x - cx;
            switch (which)
            {
                case 0: return -hw <= c * dx - sdy;
                case 1: return c * dx - sdy < hw;
                case 2: return -hh <= cdy + s * dx;
                default: return cdy + s * dx < hh;
            }
        }

        /// <summary>The run of x in [lo, hi] passing all four tests. Each test is monotone in x, so it flips at most once.</summary>
        public readonly bool Run(int lo, int hi, out int a, out int b)
        {
            a = lo;
            b = hi;
            if (lo > hi) return false;
            for (int which = 0; which < 4; which++)
            {
                bool first = Test(which, lo), last = Test(which, hi);
                if (first == last)
                {
                    if (!first) return false;
                    continue;
                }
                // Bisection for the flip: the first passing x when the test turns on, the last when it turns off.
                int l = lo, h = hi;
                while (h - l > 1)
                {
                    int mid = l + (h - l) / 2;
                    if (Test(which, mid) == first) l = mid;
                    else h = mid;
                }
                if (first) b = Math.Min(b, l);
                else a = Math.Max(a, h);
            }
            return a <= b;
        }
    }

    /// <summary>The scan rectangle itself, both bounds inclusive; a texture is stretched over the clipped rectangle.</summary>
    void DrawAxisAlignedBox(FogOfWarShapeBox shape)
    {
        FogOfWarMap map = _map;
        var info = new DrawInfo(map, shape);
        if (info.xMin > info.xMax) return;
        float fogradius = shape.CalculateMaxLineOfSightDistance() * map.pixelSize + 0.01f;
        byte flat = (byte)((1f - shape.brightness) * 255f);
        bool useTex = shape.hasTexture && !_isMultithreaded;
        bool perPixel = useTex || shape.lineOfSight != null || shape.visibleCells != null;
        int cellR = shape.visibleCells != null ? CellHalfSize(shape) : 0;
        bool mt = LocksRows;
        int w = map.resolution.x;

        // The texture still stretches over the whole clipped rectangle, whichever band of it is drawn.
        int yFirst = info.yMin, yLast = info.yMax;
        ClipRowsToBand(ref yFirst, ref yLast);
        for (int y = yFirst; y <= yLast; y++)
        {
            if (mt) LockRow(y);
            try
            {
                int row = y * w;
                if (!perPixel)
                {
                    FogOfWarSpans.MinConst(_values, row, w, info.xMin, info.xMax - info.xMin + 1, flat);
                    continue;
                }
                float v = info.yMin == info.yMax ? 0f : Math.Clamp((float)(y - info.yMin) / (info.yMax - info.yMin), 0f, 1f);
                int oy = y - info.fogEyePos.y;
                for (int x = info.xMin; x <= info.xMax; x++)
                {
                    int ox = x - info.fogEyePos.x;
                    if (!LineOfSightCanSee(shape, ox, oy, fogradius) || !LineOfSightCanSeeCell(shape, cellR, ox, oy)) continue;
                    byte value = flat;
                    if (useTex)
                    {
                        float u = info.xMin == info.xMax ? 0f : Math.Clamp((float)(x - info.xMin) / (info.xMax - info.xMin), 0f, 1f);
                        value = SampleTexture(shape.texture, u, v, shape.brightness);
                    }
                    Unfog(row + x, value);
                }
            }
            finally
            {
                if (mt) UnlockRow(y);
            }
        }
    }
}
