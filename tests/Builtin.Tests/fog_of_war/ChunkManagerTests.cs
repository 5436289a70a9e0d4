/*
 * Tests the manager that keeps a fog map near a followed object and stores the parts that leave
 * it. ChunkHarness builds a team, a followed object and the manager; tests write known bytes into
 * the fog, move the object with MoveTo, which also runs a step, and compare what comes back. The
 * map covers two by two chunks, each half a map side long, and 255 marks unexplored fog.
 * ChunkFileTests does the same through files in a temporary user data folder.
 */
using System.Numerics;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Testing;
using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>A fog team on plane XY whose map follows an object, with its chunk manager.</summary>
sealed class ChunkHarness : IDisposable
{
    readonly FogHarness _fog;

    /// <summary>
    /// By default one pixel is one world unit and a chunk is 64 of them. A negative resolutionY
    /// means a square map.
    /// </summary>
    public ChunkHarness(int resolution = 128, float size = 128, bool remember = true, Vector3? start = null, int resolutionY = -1)
    {
        _fog = new FogHarness(f =>
        {
            f.mapResolution = new Vector2i(resolution, resolutionY < 0 ? resolution : resolutionY);
            f.mapSize = size;
            // The map holds still between moves (no reset, no fade): the values stay as a test set them.
            f.updateUnits = false;
            f.fadeDuration = 0;
        });
        Follow = new SceneObject("Followed");
        Follow.Transform.Position = start ?? new Vector3(10, 10, 0);
        // The followed object must exist before this, since the callback reads its transform. The
        // manager sits on the camera object because it needs the FogOfWar on its own object.
        Manager = (FogOfWarChunkManager)_fog.Camera.AddComponent(typeof(FogOfWarChunkManager), c =>
        {
            var m = (FogOfWarChunkManager)c;
            m.followTransform = Follow.Transform;
            m.rememberFog = remember;
        });
    }

    public FogOfWar Fog => _fog.Fog;
    public SceneObject Follow { get; }
    public FogOfWarChunkManager Manager { get; }
    public int Side => Fog.mapResolution.x;

    public void Step() => _fog.Step();

    public void MoveTo(float x, float y, float z = 0)
    {
        Follow.Transform.Position = new Vector3(x, y, z);
        Step();
    }

    public void SetBoth(byte[] values)
    {
        Fog.SetCurrentFogValues(values);
        Fog.SetTotalFogValues(values);
    }

    public byte[] Total() => _fog.Total();
    public byte[] Current() => _fog.Current();

    /// <summary>A pattern with no 255 in it, so restored and unexplored bytes differ.</summary>
    public byte[] Pattern(int seed)
    {
        // Sized for square maps only. Neighbouring seeds differ by one at nearly all places, so
        // current and total fog filled from different seeds cannot be swapped unnoticed.
        var v = new byte[Side * Side];
        for (int i = 0; i < v.Length; i++) v[i] = (byte)((i * 7 + seed) % 250);
        return v;
    }

    public void Dispose() => _fog.Dispose();
}

public class ChunkManagerTests
{
    /// <summary>
    /// The corner is the position divided by 64 and rounded, and the loaded chunk is one below it:
    /// x = 40 gives 0.625, corner 1, chunk 0 and offset 64. In height, 0 and 5 give layer 0 but -5
    /// gives -2, so none of these cases lands in layer -1.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 0f, -1, -1, 0, 0f, 0f)]
    [InlineData(40f, 10f, 0f, 0, -1, 0, 64f, 0f)]
    [InlineData(32f, 10f, 0f, -1, -1, 0, 0f, 0f)]     // 0.5 rounds to even: stays on chunk -1
    [InlineData(96f, -40f, 5f, 1, -2, 0, 128f, -64f)] // 1.5 rounds up to 2
    [InlineData(10f, 10f, -5f, -1, -1, -2, 0f, 0f)]   // below the offset the layer steps once more
    [InlineData(10f, 10f, -15f, -1, -1, -3, 0f, 0f)]
    [InlineData(10f, 10f, 25f, -1, -1, 2, 0f, 0f)]
    public void The_map_is_centred_on_the_chunk_corner_nearest_the_followed_object(
        float x, float y, float z, int cx, int cy, int cz, float ox, float oy)
    {
        using var h = new ChunkHarness(start: new Vector3(x, y, z));
        h.Step();
        Assert.Equal(new Vector3i(cx, cy, cz), h.Manager.loadedChunk);
        Assert.Equal(new Vector2(ox, oy), h.Fog.mapOffset);
        // Taking the first position stores nothing, even when the map has to move there from its
        // initial offset.
        Assert.Equal(0, h.Manager.loadedChunkCount);
    }

    [Fact]
    public void Walking_away_and_back_restores_current_and_total_fog_and_counts_the_chunks()
    {
        using var h = new ChunkHarness();
        h.Step();
        var current = h.Pattern(1);
        var total = h.Pattern(2);
        h.Fog.SetCurrentFogValues(current);
        h.Fog.SetTotalFogValues(total);

        h.MoveTo(12, 14);                 // same block: nothing stored
        Assert.Equal(0, h.Manager.loadedChunkCount);
        // 200 / 64 rounds to corner 3, hence offset 192 and chunks 2 and 3 along x. The first
        // block held -1 and 0, so its four chunks go to the store and the new map starts
        // unexplored.
        h.MoveTo(200, 10);                // x chunk 2: a block sharing nothing with the first
        Assert.Equal(new Vector2(192, 0), h.Fog.mapOffset);
        Assert.Equal(4, h.Manager.loadedChunkCount);
        Assert.All(h.Total(), b => Assert.Equal(255, b));

        h.MoveTo(10, 10);
        // Leaving the second block stored its four chunks too, and restoring the first block does
        // not take its chunks out of the store.
        Assert.Equal(8, h.Manager.loadedChunkCount);
        Assert.Equal(new Vector2(0, 0), h.Fog.mapOffset);
        Assert.Equal(total, h.Total());
        Assert.Equal(current, h.Current());

        h.Manager.Clear();
        Assert.Equal(0, h.Manager.loadedChunkCount);
    }

    [Fact]
    public void Moving_by_one_chunk_carries_the_shared_quarters_over()
    {
        using var h = new ChunkHarness();
        h.Step();
        var p = h.Pattern(3);
        h.SetBoth(p);

        h.MoveTo(40, 10); // one chunk along x: the old right half becomes the new left half
        var t = h.Total();
        for (int row = 0; row < 128; row++)
            for (int col = 0; col < 64; col++)
            {
                // The old block held chunks -1 and 0 along x, the new one holds 0 and 1. Old
                // column 64 is therefore new column 0, and the right half has not been seen
                // before.
                Assert.Equal(p[row * 128 + col + 64], t[row * 128 + col]);
                Assert.Equal(255, t[row * 128 + col + 64]);
            }
        // All four chunks of the old block are stored, including the two that are still on the
        // map.
        Assert.Equal(4, h.Manager.loadedChunkCount);
    }

    [Fact]
    public void Without_remembering_a_quarter_that_left_the_map_comes_back_unexplored()
    {
        using var h = new ChunkHarness(remember: false);
        h.Step();
        var p = h.Pattern(4);
        h.SetBoth(p);

        h.MoveTo(40, 10);
        // With the store empty, fog can survive a move only by being copied between the parts the
        // old and new maps share.
        Assert.Equal(0, h.Manager.loadedChunkCount);
        h.MoveTo(10, 10);
        var t = h.Total();
        for (int row = 0; row < 128; row++)
            for (int col = 0; col < 64; col++)
            {
                Assert.Equal(255, t[row * 128 + col]);                       // left the map at the first move
                Assert.Equal(p[row * 128 + col + 64], t[row * 128 + col + 64]); // on the map all along
            }
    }

    [Fact]
    public void An_odd_resolution_keeps_all_but_the_last_row_and_column()
    {
        // Half of 129 is 64 in whole numbers, so the four chunks cover 128 by 128 pixels. Row and
        // column 128 belong to no chunk and come back as 255.
        using var h = new ChunkHarness(resolution: 129);
        h.Step();
        var p = h.Pattern(5);
        h.SetBoth(p);

        h.MoveTo(200, 10);
        h.MoveTo(10, 10);
        var t = h.Total();
        for (int i = 0; i < t.Length; i++)
        {
            int col = i % 129, row = i / 129;
            Assert.Equal(col == 128 || row == 128 ? 255 : p[i], t[i]);
        }
    }

    [Fact]
    public void A_map_that_is_not_square_is_refused_and_the_team_works_on()
    {
        using var h = new ChunkHarness(resolution: 128, resolutionY: 64);
        // Capture has to start before the first step, because that is when the manager checks the
        // map and logs its refusal.
        using var log = new LogCapture();
        h.Step();
        Assert.Contains("FogOfWarChunkManager requires FogOfWar Map Resolution to be square and a power of 2!", log.Errors);
        Assert.False(h.Manager.Enabled);
        h.MoveTo(200, 10);
        Assert.Equal(Vector2.Zero, h.Fog.mapOffset);
    }

    [Fact]
    public void A_manager_without_a_fog_team_on_its_object_says_so_and_switches_off()
    {
        using var h = new FogHarness();
        using var log = new LogCapture();
        var manager = new SceneObject("Alone").AddComponent<FogOfWarChunkManager>();
        h.Step(2);
        Assert.Contains("FogOfWarChunkManager needs a FogOfWar on the same object", log.Errors);
        Assert.False(manager.Enabled);
    }

    [Fact]
    public void Without_a_followed_object_the_manager_leaves_the_map_alone()
    {
        using var h = new ChunkHarness(start: new Vector3(200, 10, 0));
        // Cleared before the first step, so the manager does not get to see the position 200,
        // which would have moved the map to offset 192.
        h.Manager.followTransform = null;
        h.Step();
        h.MoveTo(-300, 10);
        Assert.Equal(Vector2.Zero, h.Fog.mapOffset);
        Assert.Equal(0, h.Manager.loadedChunkCount);
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose give each one its own
/// folder. The user data path is static, and Dispose resets it before deleting the folder so that
/// it does not point at a missing one.
/// </summary>
public sealed class ChunkFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-chunks").FullName;

    public ChunkFileTests() => AppPaths.UserData = _dir;

    public void Dispose()
    {
        AppPaths.UserData = null;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Explored_chunks_survive_a_save_and_a_load_in_a_new_run()
    {
        byte[] current, total;
        string path;
        // The first harness is disposed before the second is built, so only the file can carry the
        // fog over.
        using (var first = new ChunkHarness())
        {
            first.Step();
            current = first.Pattern(6);
            total = first.Pattern(7);
            first.Fog.SetCurrentFogValues(current);
            first.Fog.SetTotalFogValues(total);
            first.MoveTo(200, 10);
            path = first.Manager.SaveToFile("explored.fog");
            Assert.Equal(8, first.Manager.loadedChunkCount); // the map's own block is stored as well
        }
        Assert.Equal(Path.Combine(_dir, "explored.fog"), path);

        using var second = new ChunkHarness();
        second.Step();
        // The second map already stands on the block around (10, 10), so loading must write the
        // stored chunks into the visible map at once, without waiting for a move.
        second.Manager.LoadFromFile("explored.fog");
        Assert.Equal(8, second.Manager.loadedChunkCount);
        Assert.Equal(total, second.Total());
        Assert.Equal(current, second.Current());
    }

    [Theory]
    [InlineData("flip")]      // one bit of a chunk changed
    [InlineData("cut")]       // the end of the file lost
    [InlineData("empty")]
    [InlineData("foreign")]   // not a chunk file at all
    public void A_damaged_file_is_refused_and_leaves_the_store_empty(string damage)
    {
        using var h = new ChunkHarness();
        h.Step();
        h.SetBoth(h.Pattern(8));
        var path = h.Manager.SaveToFile("explored.fog");
        var bytes = File.ReadAllBytes(path);
        bytes = damage switch
        {
            "flip" => Flip(bytes, bytes.Length / 2),
            "cut" => bytes[..(bytes.Length - 100)],
            "empty" => [],
            _ => "not a fog file at all, just text long enough to pass the size test"u8.ToArray(),
        };
        File.WriteAllBytes(path, bytes);
        // Saving stored the four chunks of the map's own block. They are still in memory here, so
        // the zero at the end shows that a failed load empties the store and does not keep the old
        // chunks.
        Assert.Equal(4, h.Manager.loadedChunkCount);

        var e = Assert.Throws<InvalidDataException>(() => h.Manager.LoadFromFile("explored.fog"));
        Assert.Contains("is damaged", e.Message);
        Assert.Contains(path, e.Message);
        Assert.Equal(0, h.Manager.loadedChunkCount);
    }

    [Fact]
    public void A_file_of_another_map_resolution_is_refused()
    {
        using (var small = new ChunkHarness(resolution: 64, size: 64))
        {
            small.Step();
            small.Manager.SaveToFile("small.fog");
        }
        using var h = new ChunkHarness();
        h.Step();
        var e = Assert.Throws<InvalidDataException>(() => h.Manager.LoadFromFile("small.fog"));
        // A 64-pixel map has chunks of 32 by 32, which is 1024 values, while this map needs 64 by
        // 64, or 4096. The error must name the size found in the file.
        Assert.Contains("1024 values", e.Message);
        Assert.Equal(0, h.Manager.loadedChunkCount);
    }

    [Theory]
    [InlineData("../outside.fog")]
    [InlineData("sub/explored.fog")]
    [InlineData("..")]
    [InlineData("")]
    public void Only_plain_file_names_in_the_user_data_folder_are_accepted(string name)
    {
        using var h = new ChunkHarness();
        h.Step();
        // No file was saved before, so an ArgumentException on loading shows the name is judged
        // before the file is looked for.
        Assert.Throws<ArgumentException>(() => h.Manager.SaveToFile(name));
        Assert.Throws<ArgumentException>(() => h.Manager.LoadFromFile(name));
    }

    static byte[] Flip(byte[] b, int at)
    {
        // XOR with 1 changes the byte whatever its value, so the damage is certain. The array is
        // changed in place and returned only to suit the switch.
        b[at] ^= 1;
        return b;
    }
}
