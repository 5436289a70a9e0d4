using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>Where the bands are cut between cycles, from the time each took to draw: toward even work, never an empty band.</summary>
public class BandCutTests
{
    static int[] Recut(int rows, int[] starts, long[] spent)
    {
        var cut = new int[starts.Length];
        FogOfWarDrawBands.Recut(starts, spent, rows, cut);
        return cut;
    }

    public static TheoryData<int, int[], long[], int[]> Cases => new()
    {
        // Even work stays where it is, and so does no work at all.
        { 512, [0, 128, 256, 384], [5, 5, 5, 5], [0, 128, 256, 384] },
        { 512, [0, 128, 256, 384], [0, 0, 0, 0], [0, 128, 256, 384] },
        // The first band took half the time: its cut moves halfway toward row 64, where a quarter lies, and
        // the others follow halfway toward their own shares (row 128, then row 320).
        { 512, [0, 128, 256, 384], [3, 1, 1, 1], [0, 96, 192, 352] },
        // A map with a row per band keeps a row per band, whatever the times say.
        { 4, [0, 1, 2, 3], [100, 0, 0, 1], [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CutsMoveHalfwayTowardEvenWork(int rows, int[] starts, long[] spent, int[] expected) =>
        Assert.Equal(expected, Recut(rows, starts, spent));

    [Fact]
    public void RepeatedCutsSettleOnEvenWorkWhereUnitsCrowd()
    {
        // A crowd over rows 100 to 179 makes their rows ten times the work of the others.
        const int rows = 512;
        int[] starts = [0, 128, 256, 384];
        long[] spent = new long[4];
        for (int cycle = 0; cycle < 30; cycle++)
        {
            for (int k = 0; k < 4; k++)
            {
                int end = k == 3 ? rows : starts[k + 1];
                spent[k] = 0;
                for (int y = starts[k]; y < end; y++) spent[k] += y is >= 100 and < 180 ? 10 : 1;
            }
            starts = Recut(rows, starts, spent);
        }
        Assert.True(spent.Max() <= 1.1 * spent.Min(), $"times {string.Join(", ", spent)} at cuts {string.Join(", ", starts)}");
    }

    [Fact]
    public void EveryCutLeavesEachBandItsOwnRowsOnTheMap()
    {
        var rng = new Random(5);
        for (int i = 0; i < 5000; i++)
        {
            int n = rng.Next(2, 9), rows = rng.Next(n, 700);
            // Any cut a band list can hold: increasing first rows from row 0.
            var starts = Enumerable.Range(1, rows - 1).OrderBy(_ => rng.Next()).Take(n - 1).Order().Prepend(0).ToArray();
            var spent = Enumerable.Range(0, n).Select(_ => rng.Next(4) switch { 0 => 0L, 1 => long.MaxValue / 16, _ => rng.Next(1, 1000) }).ToArray();
            var cut = Recut(rows, starts, spent);
            Assert.Equal(0, cut[0]);
            for (int k = 1; k < n; k++) Assert.True(cut[k] > cut[k - 1], $"case {i}: {string.Join(", ", cut)}");
            Assert.True(cut[n - 1] <= rows - 1, $"case {i}: {string.Join(", ", cut)} on {rows} rows");
        }
    }
}
