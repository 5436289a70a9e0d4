using System.Numerics;
using Ember.Engine.Assets;
using Ember.Engine.Graphics;
using Ember.Engine.Input;
using Ember.Engine.Logging;
using Ember.Engine.Navigation;
using Ember.Engine.Physics;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using FoW;

/// <summary>
/// The sample game: a top-down map on the XY plane with walls and buildings, a group of player units that
/// reveal the fog, a watch tower with a view cone, enemies that wander hidden in the fog and a treasure.
/// Everything comes from <see cref="GameData"/>. The player logs in first; with the "Demo" setting the game
/// logs in by itself and plays <see cref="GameData.DemoData"/>.
/// </summary>
public sealed partial class SampleGame : Component
{
    public const string NavigationParent = "NAVIGATION2D_AGENT";

    public sealed class Unit
    {
        public SceneObject Object;
        public NavMeshAgent2D Agent;
        public FogOfWarUnit Eye;
        public bool Selected;
        public Vector2 Position => new(Object.Transform.Position.X, Object.Transform.Position.Y);
    }

    public sealed class Enemy
    {
        public SceneObject Object;
        public NavMeshAgent2D Agent;
        public Vector2[] Route;
        public int Next;
        public FogEnemy Fog;
        public Vector2 Position => new(Object.Transform.Position.X, Object.Transform.Position.Y);
    }

    public GameData Data;
    public FogOfWar Fog;
    public FogOverlay Overlay;
    public readonly List<Unit> Units = new();
    public readonly List<Enemy> Enemies = new();
    public SceneObject Tower;
    public Camera GameCamera;
    public FogOfWarChunkManager Chunks;
    /// <summary>Where the fog map follows the group: the middle of the player's units.</summary>
    public SceneObject GroupFocus;
    public FogOfWarEvents Treasure;
    public bool TreasureFound;
    public bool TreasureInView;
    public bool Demo;

    /// <summary>Off, the game runs without the platform and the backend (no login, shop, toasts or network watch): for measuring it alone.</summary>
    public bool PlatformServices = true;

    /// <summary>The demo script has ended: units, enemies and the tower hold still.</summary>
    public bool Ended { get; private set; }

    /// <summary>Frames since the map appeared; the demo script counts them.</summary>
    public int GameFrame { get; private set; }

    public float PlayTime { get; private set; }

    public int Coins { get; private set; }

    /// <summary>True once the login answered with success.</summary>
    public bool LoggedIn { get; private set; }

    float _towerAngle;
    bool _demoRepeat;

    /// <summary>The demo keeps its explored areas between runs too (the "DemoKeepExploration" setting); it starts unexplored otherwise.</summary>
    bool _demoKeepExploration;

    bool KeepsExploration => !Demo || _demoKeepExploration;

    /// <summary>Reads the game data from the release and builds the game on a new object.</summary>
    public static SampleGame Start()
    {
        var text = GFBuiltin.Resource?.LoadAssetNow(GameData.Asset, typeof(TextData)) as TextData;
        if (text == null) throw new InvalidOperationException($"game data {GameData.Asset} is not in the release");
        var data = GameData.Parse(text.Text);
        bool demo = DeploymentSettings.Get("Demo", "") == "1";
        var root = new SceneObject("SampleGame");
        return root.AddComponent<SampleGame>(g => { g.Data = data; g.Demo = demo; });
    }

    protected override void OnStart()
    {
        Coins = Data.startCoins;
        DebugOverlay = DeploymentSettings.Get("DebugOverlay", "") == "1";
        _demoRepeat = DeploymentSettings.Get("DemoRepeat", "") == "1";
        _demoKeepExploration = DeploymentSettings.Get("DemoKeepExploration", "") == "1";
        if (int.TryParse(DeploymentSettings.Get("GameUnits", ""), out int units) && units > 0) Data.player.count = Math.Min(units, 1000);
        BuildMap();
        BuildFog();
        LoadExplored();
        BuildUnits();
        FitCamera();
        Log.Info($"SampleGame: map {Data.map.width}x{Data.map.height}, {Units.Count} units, {Enemies.Count} enemies, fog {Data.fog.resolution}² ({(Fog.multithreaded ? "workers" : "main thread")}), demo {Demo}");
        App.Quitting += SaveExplored;
        if (PlatformServices) BeginLogin();
        else LoggedIn = true;
    }

    void BuildMap()
    {
        var m = Data.map;
        var settings = new NavSurfaceSettings { Min = Vector2.Zero, Max = new Vector2(m.width, m.height), AgentRadius = m.agentRadius, TileSize = 16 };
        void Block(float[] box, string name)
        {
            var o = new SceneObject(name) { Layer = m.wallLayer };
            o.SetParent(SceneObject);
            o.Transform.Position = new Vector3(box[0], box[1], 0);
            o.AddComponent<BoxSolid2D>().Size = new Vector2(box[2], box[3]);
            settings.Blockers.Add(NavShape.Box(new Vector3(box[0], 0, box[1]), new Vector3(box[2], 1, box[3])));
        }
        foreach (var w in Data.walls) Block(w, "Wall");
        foreach (var b in Data.buildings) Block(b.box, b.name);
        NavWorld.For(SceneObject.World).AddSurface(settings);
        if (SceneObject.Find(NavigationParent) == null) new SceneObject(NavigationParent);
    }

    void BuildFog()
    {
        var f = Data.fog;
        // The fog team draws on the GPU over the picture of its camera: the map drawn behind the camera's scene.
        var o = new SceneObject("GameCamera");
        o.SetParent(SceneObject);
        o.Transform.Position = new Vector3(Data.map.width / 2, Data.map.height / 2, 10);
        GameCamera = o.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.Depth = 20; // after the launch scene's UI camera, which clears the screen
            c.Clear = CameraClear.Color;
            c.ClearColor = Ember.Engine.Mathematics.Color.FromBytes(12, 14, 20);
        });
        Fog = o.AddComponent<FogOfWar>(w =>
        {
            w.fogColor = Ember.Engine.Mathematics.Color.FromBytes(5, 8, 15);
            w.mapResolution = new Vector2i(f.resolution, f.resolution);
            w.mapSize = f.size;
            w.mapOffset = new Vector2(Data.map.width / 2, Data.map.height / 2);
            w.plane = FogOfWarPlane.XY;
            w.physics = FogOfWarPhysics.Physics2D;
            w.multithreaded = f.multithreaded && DeploymentSettings.Get("FogOnMainThread", "") != "1";
            w.threads = f.threads;
            w.fadeDuration = f.fadeDuration;
            w.partialFogAmount = f.partialFogAmount;
        });
        Overlay = new FogOverlay(Fog, Ember.Engine.Mathematics.Color.FromBytes(5, 8, 15));
        GroupFocus = new SceneObject("GroupFocus");
        GroupFocus.SetParent(SceneObject);
        GroupFocus.Transform.Position = new Vector3(GameData.V(Data.player.spawn), 0);
        Chunks = o.AddComponent<FogOfWarChunkManager>(c => c.followTransform = GroupFocus.Transform);

        var treasure = new SceneObject("Treasure");
        treasure.SetParent(SceneObject);
        treasure.Transform.Position = new Vector3(GameData.V(Data.treasure.position), 0);
        Treasure = treasure.AddComponent<FogOfWarEvents>(e => e.minFogStrength = f.hiddenBelow);
        Treasure.onFogExit += OnTreasureInView;
        Treasure.onFogEnter += () => TreasureInView = false;
    }

    NavMeshAgent2D Agent(SceneObject o, float speed) => o.AddComponent<NavMeshAgent2D>(a =>
    {
        a._speed = speed;
        a._acceleration = 40;
        a._angularSpeed = 720;
        a._radius = Data.map.agentRadius;
        a._stoppingDistance = 0.2f;
        a.enable = true;
    });

    void BuildUnits()
    {
        var p = Data.player;
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(p.count)));
        int mask = 1 << Data.map.wallLayer;
        for (int i = 0; i < p.count; i++)
        {
            var o = new SceneObject($"Unit{i}");
            o.SetParent(SceneObject);
            var at = GameData.V(p.spawn) + new Vector2(i % columns, i / columns) * p.spacing;
            o.Transform.Position = new Vector3(at, 0);
            var unit = new Unit { Object = o, Agent = Agent(o, p.speed) };
            unit.Eye = o.AddComponent<FogOfWarUnit>(e =>
            {
                e.circleRadius = p.viewRadius;
                e.innerRadius = p.innerRadius;
                e.lineOfSightMask = mask;
            });
            Units.Add(unit);
        }

        var t = Data.tower;
        Tower = new SceneObject("WatchTower");
        Tower.SetParent(SceneObject);
        Tower.Transform.Position = new Vector3(GameData.V(t.position), 0);
        Tower.AddComponent<FogOfWarUnit>(e =>
        {
            e.circleRadius = t.viewRadius;
            e.innerRadius = 1.5f;
            e.angle = t.angle;
            e.lineOfSightMask = mask;
        });

        int n = 0;
        foreach (var e in Data.enemies)
        {
            var o = new SceneObject($"Enemy{n++}");
            o.SetParent(SceneObject);
            var route = e.route.Select(GameData.V).ToArray();
            o.Transform.Position = new Vector3(route[0], 0);
            var agent = Agent(o, e.speed);
            var entity = o.AddComponent<FogEnemy>();
            o.AddComponent<HideInFog>(h => h.minFogStrength = Data.fog.hiddenBelow).FogEntity = entity;
            Enemies.Add(new Enemy { Object = o, Agent = agent, Fog = entity, Route = route, Next = route.Length > 1 ? 1 : 0 });
        }
    }

    protected override void OnFrame()
    {
        PlaceCamera();
        if (!LoggedIn)
        {
            LoginFrame();
            return;
        }
        GameFrame++;
        if (Ember.Engine.Input.Inputs.Current.WasPressed(Ember.Engine.Input.Key.F3)) DebugOverlay = !DebugOverlay;
        PlayTime += Clock.Delta;
        if (Demo) { DemoFrame(); if (PlatformServices) DemoConfirmPayment(); }
        else InputFrame();
        if (!Ended)
        {
            WanderEnemies();
            TurnTower();
        }
        FollowGroup();
        SaveExploredNowAndThen();
        if (PlatformServices) NetworkFrame();
        // The CPU copy of the fog serves the HUD's share (a few times a second) and the debug overlay's map.
        if (DebugOverlay || GameFrame % 15 == 1) Overlay.Refresh(Vector2.Zero, new Vector2(Data.map.width, Data.map.height), upload: DebugOverlay);
    }

    void WanderEnemies()
    {
        foreach (var e in Enemies)
        {
            if (e.Route.Length < 2 || e.Agent.agent == null) continue;
            if (!e.Agent.hasPath && !e.Agent.pathPending || Vector2.Distance(e.Position, e.Route[e.Next]) < 0.8f)
            {
                if (Vector2.Distance(e.Position, e.Route[e.Next]) < 0.8f) e.Next = (e.Next + 1) % e.Route.Length;
                e.Agent.SetDestination(e.Route[e.Next]);
            }
        }
    }

    void TurnTower()
    {
        _towerAngle = (_towerAngle + Data.tower.turnSpeed * Clock.Delta) % 360f;
        Tower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _towerAngle * MathF.PI / 180f);
    }

    void FollowGroup()
    {
        if (Units.Count == 0) return;
        var sum = Vector2.Zero;
        foreach (var u in Units) sum += u.Position;
        GroupFocus.Transform.Position = new Vector3(sum / Units.Count, 0);
        // The chunk manager moves the fog map while the fog renders; the log tells where it went.
        if (Fog.mapOffset != _fogMapAt)
        {
            if (_fogMapAt != null) Log.Info(Invariant($"SampleGame: fog map moved to ({Fog.mapOffset.X:0}, {Fog.mapOffset.Y:0}), {Chunks.loadedChunkCount} chunks stored"));
            _fogMapAt = Fog.mapOffset;
        }
    }

    Vector2? _fogMapAt;

    void OnTreasureInView()
    {
        TreasureInView = true;
        if (TreasureFound) return;
        TreasureFound = true;
        Coins += Data.treasure.coins;
        Toast(Data.treasure.message);
        Log.Info($"SampleGame: treasure seen at frame {GameFrame}");
    }

    /// <summary>The selected units go to <paramref name="target"/> in a square formation around it.</summary>
    public void MoveSelected(Vector2 target)
    {
        var selected = Units.Where(u => u.Selected).ToList();
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(selected.Count)));
        float spacing = Data.player.spacing;
        var corner = target - new Vector2(columns - 1, (selected.Count - 1) / columns) * spacing / 2;
        for (int i = 0; i < selected.Count; i++)
        {
            var goal = corner + new Vector2(i % columns, i / columns) * spacing;
            if (NavMesh2D.SamplePosition(goal, out var hit, 4f, NavMesh2D.AllAreas)) goal = hit.position;
            else if (NavMesh2D.SamplePosition(target, out hit, 4f, NavMesh2D.AllAreas)) goal = hit.position;
            selected[i].Agent.SetDestination(goal);
        }
    }

    /// <summary>Selects the units inside a map box (any two corners); the others are let go.</summary>
    public int SelectInBox(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        int n = 0;
        foreach (var u in Units)
        {
            var p = u.Position;
            u.Selected = p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
            if (u.Selected) n++;
        }
        return n;
    }

    void DemoFrame()
    {
        // Repeated (the "DemoRepeat" setting, for measuring), the script starts over where it would end.
        int frame = GameFrame;
        if (frame == 1) LogRemembered();
        int period = Data.demo.steps.Length == 0 ? 0 : Data.demo.steps.Max(s => s.frame);
        bool repeat = _demoRepeat && period > 0;
        if (repeat) frame = (GameFrame - 1) % period + 1;
        foreach (var s in Data.demo.steps)
        {
            if (s.frame != frame || repeat && s.end) continue;
            if (s.select != null) Log.Info($"SampleGame demo: start at {Where(GameData.V(Data.player.spawn))}");
            if (s.select != null) Log.Info($"SampleGame demo: selected {SelectInBox(new Vector2(s.select[0], s.select[1]), new Vector2(s.select[2], s.select[3]))} units");
            if (s.move != null)
            {
                MoveSelected(GameData.V(s.move));
                Log.Info($"SampleGame demo: move to {Where(GameData.V(s.move))}");
            }
            if (s.buy && PlatformServices) Buy();
            if (s.end) EndDemo();
        }
    }

    /// <summary>The explored fog the run starts with at the script's targets on the fog map: 1 where nothing is remembered.</summary>
    void LogRemembered()
    {
        float half = Fog.mapSize / 2;
        foreach (var s in Data.demo.steps.Where(s => s.move != null))
        {
            var p = GameData.V(s.move);
            if (Math.Abs(p.X - Fog.mapOffset.X) >= half || Math.Abs(p.Y - Fog.mapOffset.Y) >= half) continue;
            Log.Info(Invariant($"SampleGame demo: fog {Fog.GetFogValue(new Vector3(p, 0)) / 255f:0.00} remembered at {Where(p)}"));
        }
    }

    void EndDemo()
    {
        Ended = true;
        foreach (var a in Units.Select(u => u.Agent).Concat(Enemies.Select(e => e.Agent))) a.isStopped = true;
        foreach (var u in Units)
            Log.Info(Invariant($"SampleGame demo end: {u.Object.Name} at {Where(u.Position)}"));
        foreach (var e in Enemies)
            Log.Info(Invariant($"SampleGame demo end: {e.Object.Name} at {Where(e.Position)} {(e.Fog.Visible ? "shown" : "hidden")}"));
        if (_demoKeepExploration) SaveExplored();
        Log.Info($"SampleGame demo: done, explored {Fog.ExploredArea():0.000}, treasure {(TreasureFound ? "found" : "not found")}");
    }

    /// <summary>"map (x, y) screen (x, y)": where a scripted run's checker looks in the screenshot.</summary>
    string Where(Vector2 p)
    {
        var s = WorldToScreen(p);
        return Invariant($"map ({p.X:0.0}, {p.Y:0.0}) screen ({s.X:0}, {s.Y:0})");
    }

    static string Invariant(FormattableString s) => FormattableString.Invariant(s);

    /// <summary>The explored chunks of earlier runs; the demo starts from an unexplored map unless told to keep them.</summary>
    void LoadExplored()
    {
        if (!KeepsExploration || string.IsNullOrEmpty(Data.fog.store)) return;
        try
        {
            if (!File.Exists(Path.Combine(AppPaths.UserData, Data.fog.store))) return;
            Chunks.LoadFromFile(Data.fog.store);
            Log.Info($"SampleGame: explored areas of the last run loaded ({Chunks.loadedChunkCount} chunks)");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SampleGame: explored areas not loaded, starting unexplored ({e.Message})");
        }
    }

    float _sinceSave;

    void SaveExploredNowAndThen()
    {
        _sinceSave += Clock.UnscaledDelta;
        if (_sinceSave < 10) return;
        _sinceSave = 0;
        SaveExplored();
    }

    public void SaveExplored()
    {
        if (!KeepsExploration || string.IsNullOrEmpty(Data.fog.store) || Chunks == null || !LoggedIn) return;
        try
        {
            Chunks.SaveToFile(Data.fog.store);
            Log.Info($"SampleGame: explored areas saved ({Chunks.loadedChunkCount} chunks)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SampleGame: explored areas not saved ({e.Message})");
        }
    }

    protected override void OnDestroyed()
    {
        App.Quitting -= SaveExplored;
        SaveExplored();
        Overlay?.Texture.Destroy();
    }
}
