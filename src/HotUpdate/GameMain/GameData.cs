using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The game's data, read from the release's "Assets/GameResources/Game/game.json": the map, its walls and
/// buildings, the units, the fog settings, the shop and the demo script. A new release changes the game
/// without a new client.
/// </summary>
public sealed class GameData
{
    public const string Asset = "Assets/GameResources/Game/game.json";

    public MapData map = new();
    public FogData fog = new();
    /// <summary>Wall boxes: centre x, centre y, width, height.</summary>
    public float[][] walls = [];
    public BuildingData[] buildings = [];
    public PlayerData player = new();
    public TowerData tower = new();
    public EnemyData[] enemies = [];
    public TreasureData treasure = new();
    public ShopData shop = new();
    public int startCoins;
    public DemoData demo = new();

    public sealed class MapData { public float width = 96, height = 64; public int wallLayer = 8; public float agentRadius = 0.5f; }

    public sealed class FogData
    {
        /// <summary>Pixels per side of the fog map, a power of two: the chunk manager cuts it in quarters.</summary>
        public int resolution = 256;
        /// <summary>Map units the fog map covers per side; it follows the group over the map in blocks of half this.</summary>
        public float size = 128;
        /// <summary>File of the user-data folder that keeps the explored chunks between runs.</summary>
        public string store = "sample-game.fog";
        public bool multithreaded = true;
        public int threads = 2;
        public float fadeDuration = 0.25f;
        public float partialFogAmount = 0.5f;
        /// <summary>Fog strength (0 clear, 1 unexplored) from which fog-aware objects hide.</summary>
        public float hiddenBelow = 0.3f;
    }

    public sealed class BuildingData { public string name = ""; public float[] box = [0, 0, 1, 1]; }

    public sealed class PlayerData { public float[] spawn = [8, 8]; public int count = 6; public float spacing = 1.6f, speed = 7, viewRadius = 9, innerRadius = 1; }

    public sealed class TowerData { public float[] position = [48, 32]; public float viewRadius = 20, angle = 70, turnSpeed = 30; }

    public sealed class EnemyData { public float speed = 3; public float[][] route = []; }

    public sealed class TreasureData { public float[] position = [0, 0]; public int coins; public string message = ""; }

    public sealed class ShopData { public string payType = "1"; public int price = 6; public int coins = 1000; public string productName = "", productId = ""; }

    public sealed class DemoData { public string account = "demo"; public DemoStep[] steps = []; }

    /// <summary>
    /// One step of the scripted run, at a frame counted from the game's start: a drag box or a right click, in
    /// map units, a press on the shop button (the demo then confirms the payment window), or the end, from
    /// which everything holds still so that any later frame shows the same.
    /// </summary>
    public sealed class DemoStep { public int frame; public float[] select; public float[] move; public bool buy; public bool end; }

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <exception cref="FormatException">The text is not valid game data.</exception>
    public static GameData Parse(string json)
    {
        GameData data;
        try { data = JsonSerializer.Deserialize<GameData>(json, Options); }
        catch (JsonException e) { throw new FormatException($"game data: {e.Message}", e); }
        if (data == null) throw new FormatException("game data is empty");
        data.Validate();
        return data;
    }

    void Validate()
    {
        // A member written as null reads as left out.
        map ??= new(); fog ??= new(); player ??= new(); tower ??= new(); treasure ??= new(); shop ??= new(); demo ??= new();
        walls ??= []; buildings ??= []; enemies ??= []; demo.steps ??= [];
        if (walls.Any(w => w == null) || buildings.Any(b => b == null) || enemies.Any(e => e?.route == null) || demo.steps.Any(s => s == null))
            throw new FormatException("game data: a list holds null");
        if (player.spawn is not { Length: 2 } || tower.position is not { Length: 2 } || treasure.position is not { Length: 2 })
            throw new FormatException("game data: the spawn, the tower and the treasure are [x, y]");
        if (!(map.width > 0 && map.height > 0)) throw new FormatException("game data: the map needs a positive size");
        if (fog.resolution < 8 || fog.resolution > 2048 || (fog.resolution & (fog.resolution - 1)) != 0)
            throw new FormatException("game data: fog resolution must be a power of two from 8 to 2048");
        if (!(fog.size > 0)) throw new FormatException("game data: the fog map needs a positive size");
        foreach (var w in walls)
            if (w is not { Length: 4 }) throw new FormatException("game data: a wall is [x, y, width, height]");
        foreach (var b in buildings)
            if (b.box is not { Length: 4 }) throw new FormatException($"game data: building '{b.name}' needs a box [x, y, width, height]");
        if (player.count < 0 || player.count > 1000) throw new FormatException("game data: player count must be 0 to 1000");
        foreach (var e in enemies)
            if (e.route.Length == 0 || e.route.Any(p => p is not { Length: 2 })) throw new FormatException("game data: an enemy route is a list of [x, y]");
        foreach (var s in demo.steps)
        {
            if (s.select != null && s.select.Length != 4) throw new FormatException("game data: a demo select is [x0, y0, x1, y1]");
            if (s.move != null && s.move.Length != 2) throw new FormatException("game data: a demo move is [x, y]");
        }
    }

    public static Vector2 V(float[] a) => new(a[0], a[1]);
}
