/*
 * Draws the running game in two passes. DrawPicture paints the map, the tower and the player's
 * units into the camera's picture, where fog can cover them; DrawScreen paints on top of that, so
 * whatever it shows of enemies and treasure has to be gated by game state instead. Both draw
 * nothing until Data exists and leave out the actors until login. Map positions go through
 * WorldToScreen, while the HUD, toasts and drag box are already in screen pixels. DrawScreen also
 * records the target size and frame time that the debug overlay and HUD read.
 */
using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Navigation;
using Ember.Engine.Runtime;

/// <summary>The map, the units, the fog over them and the HUD, drawn in screen pixels below the UI canvases.</summary>
public sealed partial class SampleGame : IScreenLayer, ICameraPicture
{
    static readonly Color Ground = Color.FromBytes(70, 96, 62);
    static readonly Color WallColor = Color.FromBytes(120, 116, 110);
    static readonly Color BuildingColor = Color.FromBytes(150, 96, 64);
    static readonly Color PlayerColor = Color.FromBytes(70, 160, 255);
    static readonly Color SelectedColor = Color.FromBytes(255, 255, 255);
    static readonly Color EnemyColor = Color.FromBytes(230, 50, 40);
    static readonly Color TowerColor = Color.FromBytes(240, 200, 80);
    static readonly Color TreasureColor = Color.FromBytes(255, 215, 0);
    static readonly Color HudColor = new(0.05f, 0.06f, 0.1f, 0.92f);

    /// <summary>
    /// Static, so one texture serves every instance; the Disc getter builds it on first use and
    /// again if it has been destroyed.
    /// </summary>
    static Texture2D _disc;
    /// <summary>
    /// Ring of the last 60 frame times; DrawScreen overwrites the oldest slot and DrawDebug
    /// averages the whole array.
    /// </summary>
    readonly float[] _frameTimes = new float[60];
    int _frameIndex;

    /// <summary>Below every UI canvas (their orders start at zero), so forms and the console draw over the game.</summary>
    public int ScreenOrder => -1000;

    /// <summary>A white disc with a soft rim, tinted for every round thing on the map.</summary>
    static Texture2D Disc
    {
        get
        {
            if (_disc != null && !_disc.IsDestroyed) return _disc;
            const int n = 32;
            _disc = new Texture2D(n, n) { Name = "GameDisc" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                    // d is 0 at the centre and 1 at the rim. Alpha stays 1 up to d = 0.875 (14 of
                    // the 16 texels of radius), then falls to 0 at the rim: d = 0.95 gives 0.4.
                    // The clamp keeps the corners, where d exceeds 1, at 0.
                    _disc.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp((1 - d) * 8, 0, 1)));
                }
            _disc.Upload();
            return _disc;
        }
    }

    public Camera PictureCamera => GameCamera;

    /// <summary>The map and the player's side go behind the camera's scene, so the fog team's rendering covers them.</summary>
    public bool BehindScene => true;

    public void DrawPicture(IDraw2D draw, RectF viewport)
    {
        if (Data == null) return;
        DrawMap(draw);
        if (LoggedIn) DrawActors(draw);
    }

    /// <summary>Over the fogged picture: what the fog decides about, the debug overlay and the HUD.</summary>
    public void DrawScreen(IDraw2D draw)
    {
        // Must come before DrawDebug and DrawHud, which lay themselves out from this size.
        _screen = draw.TargetSize;
        _frameTimes[_frameIndex++ % _frameTimes.Length] = Clock.UnscaledDelta;
        if (Data == null) return;
        if (LoggedIn)
        {
            DrawOverFog(draw);
            if (DebugOverlay) DrawDebug(draw);
        }
        DrawHud(draw);
    }

    RectF WorldRect(Vector2 center, Vector2 size)
    {
        // The two opposite corners may swap order on an axis when projected, so they are sorted by
        // Min and Max; width and height then never come out negative.
        var a = WorldToScreen(center - size / 2);
        var b = WorldToScreen(center + size / 2);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    void DrawDisc(IDraw2D draw, Vector2 p, float radius, Color c)
    {
        var s = WorldToScreen(p);
        // At least 2 pixels of radius, so a unit stays visible however far the view is zoomed out.
        float r = MathF.Max(2, radius * Scale);
        draw.DrawTexture(Disc, new RectF(s.X - r, s.Y - r, 2 * r, 2 * r), new RectF(0, 0, 1, 1), c);
    }

    void DrawMap(IDraw2D draw)
    {
        var m = Data.map;
        draw.FillRect(WorldRect(new Vector2(m.width / 2, m.height / 2), new Vector2(m.width, m.height)), Ground);
        foreach (var w in Data.walls) draw.FillRect(WorldRect(new Vector2(w[0], w[1]), new Vector2(w[2], w[3])), WallColor);
        foreach (var b in Data.buildings)
        {
            var r = WorldRect(new Vector2(b.box[0], b.box[1]), new Vector2(b.box[2], b.box[3]));
            draw.FillRect(r, BuildingColor);
            draw.DrawRectOutline(r, 2, Color.FromBytes(60, 36, 24));
            // A quarter of the building's height on screen, held between 10 and 22: a 60 pixel box
            // gets 15, a 200 pixel box gets 22.
            float size = Math.Clamp(r.Height * 0.25f, 10, 22);
            var t = draw.MeasureText(b.name, size);
            draw.DrawText(b.name, new Vector2(r.X + (r.Width - t.X) / 2, r.Y + (r.Height - t.Y) / 2), size, Color.FromBytes(250, 235, 215));
        }
    }

    void DrawActors(IDraw2D draw)
    {
        var tower = GameData.V(Data.tower.position);
        DrawCone(draw, tower, Data.tower.viewRadius, Data.tower.angle, _towerAngle);
        draw.FillRect(WorldRect(tower, new Vector2(2.4f, 2.4f)), TowerColor);
        float radius = Data.map.agentRadius;
        foreach (var u in Units)
        {
            // The larger white disc goes first, so the unit's own disc leaves only a ring of it
            // showing: with an agent radius of 0.5, from 0.6 to 0.85 map units.
            if (u.Selected) DrawDisc(draw, u.Position, radius * 1.7f, SelectedColor);
            DrawDisc(draw, u.Position, radius * 1.2f, PlayerColor);
        }
    }

    /// <summary>The tower's view cone as two edge lines and an arc; the fog shows what it really sees.</summary>
    void DrawCone(IDraw2D draw, Vector2 eye, float reach, float angle, float heading)
    {
        var c = new Color(1, 0.85f, 0.3f, 0.6f);
        var e = WorldToScreen(eye);
        // Forward is the tower's +Y turned by its heading.
        Vector2 Dir(float deg)
        {
            // The 90 turns angle zero from +X to +Y. With heading 0 and a 70 degree cone, the
            // edges point at 55 and 125 degrees; a growing heading turns them counter-clockwise in
            // map space.
            float a = (90 + heading + deg) * MathF.PI / 180f;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        float half = angle / 2;
        var prev = WorldToScreen(eye + Dir(-half) * reach);
        draw.DrawLine(e, prev, 2, c);
        // Twelve chords stand in for the arc. The last step, i = 12, lands exactly on +half, so
        // prev is the far corner from which the closing edge is drawn.
        for (int i = 1; i <= 12; i++)
        {
            var next = WorldToScreen(eye + Dir(-half + angle * i / 12f) * reach);
            draw.DrawLine(prev, next, 2, c);
            prev = next;
        }
        draw.DrawLine(e, prev, 2, c);
    }

    static readonly Color FullFog = Color.FromBytes(5, 8, 15);

    /// <summary>What the fog decides about: enemies and the treasure show only where the player sees.</summary>
    void DrawOverFog(IDraw2D draw)
    {
        foreach (var e in Enemies)
            if (e.Fog.Visible) DrawDisc(draw, e.Position, Data.map.agentRadius * 1.3f, EnemyColor);
        // Once found, the treasure stays drawn even out of view, only in a duller colour.
        if (TreasureFound)
        {
            var r = WorldRect(GameData.V(Data.treasure.position), new Vector2(1.8f, 1.8f));
            draw.FillRect(r, TreasureInView ? TreasureColor : Color.FromBytes(160, 135, 30));
            draw.DrawRectOutline(r, 2, Color.FromBytes(120, 80, 0));
        }
        if (DragBox is { } box)
        {
            draw.FillRect(box, new Color(0.4f, 0.8f, 1f, 0.15f));
            draw.DrawRectOutline(box, 1.5f, new Color(0.5f, 0.9f, 1f, 0.9f));
        }
    }

    void DrawDebug(IDraw2D draw)
    {
        var mesh = new Color(0.3f, 1f, 0.6f, 0.5f);
        foreach (var surface in NavWorld.For(SceneObject.World).Surfaces)
            foreach (var poly in surface.Polygons())
                for (int i = 0; i < poly.Length; i++)
                    draw.DrawLine(WorldToScreen(poly[i]), WorldToScreen(poly[(i + 1) % poly.Length]), 1, mesh);
        var pathColor = new Color(1f, 1f, 0.3f, 0.9f);
        foreach (var agent in Units.Select(u => u.Agent).Concat(Enemies.Select(e => e.Agent)))
        {
            if (agent.agent == null || !agent.hasPath) continue;
            var corners = agent.path.corners;
            // The line starts at the agent itself, then runs from corner to corner.
            var from = agent.truePosition;
            foreach (var c in corners)
            {
                draw.DrawLine(WorldToScreen(from), WorldToScreen(c), 2, pathColor);
                from = c;
            }
        }
        // The fog map itself, small in the corner.
        float side = MathF.Min(200, _screen.X / 4f);
        // Top right, 10 pixels from the edge and below the HUD bar; the side shrinks to a quarter
        // of the screen width on screens narrower than 800 pixels.
        var at = new RectF(_screen.X - side - 10, HudHeight + 10, side, side);
        // The overlay carries fog strength in its alpha, so clear areas let this white through and
        // fogged ones take the overlay's tint.
        draw.FillRect(at, Color.White);
        draw.DrawTexture(Overlay.Texture, at, new RectF(0, 0, 1, 1), Color.White);
        draw.DrawRectOutline(at, 1, Color.White);
        float mean = _frameTimes.Average();
        // The guard avoids dividing by a zero mean. A mean of 0.02 seconds reads "50 fps  20.0
        // ms".
        string fps = mean > 0 ? $"{1 / mean:0} fps  {mean * 1000:0.0} ms" : "-- fps";
        draw.DrawText(fps, new Vector2(10, HudHeight + 10), 20, Color.FromBytes(180, 255, 180));
        // The fog team's own figure: 1 where its whole map is explored out of view, 2 where all of it is in view.
        draw.DrawText($"ExploredArea {Fog.ExploredArea(4):0.000}  chunks {Chunks.loadedChunkCount}  fog {(Fog.multithreaded ? "workers" : "main thread")}", new Vector2(10, HudHeight + 34), 20, Color.FromBytes(180, 255, 180));
    }

    void DrawHud(IDraw2D draw)
    {
        draw.FillRect(new RectF(0, 0, _screen.X, HudHeight), HudColor);
        var text = Color.FromBytes(235, 235, 240);
        if (!LoggedIn)
        {
            draw.DrawText("登录中…", new Vector2(16, 18), 26, text);
            return;
        }
        string line = string.Format("探索 {0:N0}%   金币 {1}   时间 {2}", Overlay.ExploredShare * 100, UtilityBuiltin.Valuer.ToCoins(Coins), UtilityBuiltin.Valuer.ToTime(PlayTime));
        draw.DrawText(line, new Vector2(16, 18), 26, text);
        string label = $"商店 ¥{Data.shop.price}";
        var size = draw.MeasureText(label, 26);
        // Kept in a field and recomputed on each logged-in draw, because it follows the label's
        // width and the screen size. The label gets 14 pixels of padding on each side and the
        // button ends 12 pixels from the right edge: a 100 pixel label on a 1280 pixel screen
        // spans 1140 to 1268.
        _shopButton = new RectF(_screen.X - size.X - 40, 10, size.X + 28, HudHeight - 20);
        draw.FillRect(_shopButton, Purchasing ? Color.FromBytes(90, 90, 90) : Color.FromBytes(200, 120, 30));
        draw.DrawText(label, new Vector2(_shopButton.X + 14, _shopButton.Y + (_shopButton.Height - size.Y) / 2), 26, Color.White);

        float now = (float)Clock.SinceStart;
        // Until must be on the Clock.SinceStart scale. Expired toasts leave the list before
        // layout, so the remaining ones move up without a gap.
        Toasts.RemoveAll(t => t.Until < now);
        float y = HudHeight + 24;
        foreach (var (message, _) in Toasts)
        {
            var s = draw.MeasureText(message, 28);
            // The 18 pixels taken off the left are half of the 36 added to the width, which keeps
            // the box centred around its text.
            var r = new RectF((_screen.X - s.X) / 2 - 18, y, s.X + 36, s.Y + 16);
            draw.FillRect(r, new Color(0, 0, 0, 0.75f));
            draw.DrawText(message, new Vector2(r.X + 18, r.Y + 8), 28, TreasureColor);
            y += r.Height + 8;
        }
    }
}
