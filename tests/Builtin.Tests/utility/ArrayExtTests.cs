/*
 * Checks the list shuffle against the shared random generator, fixing both the resulting order and
 * the number of values drawn. The ordering tests seed the generator, shuffle, then take one more
 * draw; FirstProbeAfter replays the same seed with a known number of draws, so equal probes mean
 * equal consumption. The generator is shared state, so it must be seeded again right before each
 * shuffle or replay.
 */
using Ember.Engine.Runtime;

namespace Builtin.Tests.Utility;

public class ArrayExtTests
{
    // The next value of the shared generator, to see how many draws were taken before it.
    static int Probe() => SharedRandom.Range(0, int.MaxValue);

    static int FirstProbeAfter(int seed, int draws, int half)
    {
        SharedRandom.Seed(seed);
        for (int i = 0; i < draws; i++) SharedRandom.Range(0, half + 1);
        return Probe();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_elements_stay_and_draw_nothing(int count)
    {
        // With 0 or 1 elements the probe must equal the very first value after seeding; one
        // needless draw would shift it.
        var list = Enumerable.Range(10, count).ToList();
        SharedRandom.Seed(5);
        UtilityBuiltin.ArrayExt.Disorder(ref list);
        int probe = Probe();
        Assert.Equal(Enumerable.Range(10, count), list);
        Assert.Equal(FirstProbeAfter(5, 0, 0), probe);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Two_elements_always_swap_with_one_draw(int seed)
    {
        // Half of 2 is 1, so the draw gives k = 0 or 1. The mirror index 1 - k is then the other
        // element, and either value swaps the pair.
        var list = new List<string> { "a", "b" };
        var same = list;
        SharedRandom.Seed(seed);
        UtilityBuiltin.ArrayExt.Disorder(ref list);
        int probe = Probe();
        Assert.Same(same, list);
        Assert.Equal(new[] { "b", "a" }, list);
        Assert.Equal(FirstProbeAfter(seed, 1, 1), probe);
    }

    [Fact]
    public void Three_elements_swap_the_ends_on_k0_and_stay_on_k1()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            SharedRandom.Seed(seed);
            // Peeks at the k the shuffle will draw, then line by line the seed is set again so
            // that the shuffle meets the same k. For k = 1 the mirror is 3 - 1 - 1 = 1, so the
            // middle swaps with itself.
            int k = SharedRandom.Range(0, 2);
            seen.Add(k);

            var list = new List<int> { 1, 2, 3 };
            SharedRandom.Seed(seed);
            UtilityBuiltin.ArrayExt.Disorder(ref list);
            int probe = Probe();
            Assert.Equal(k == 0 ? new[] { 3, 2, 1 } : new[] { 1, 2, 3 }, list);
            Assert.Equal(FirstProbeAfter(seed, 1, 1), probe);
        }
        Assert.Equal(new[] { 0, 1 }, seen.Order()); // both branches were exercised
    }

    [Theory]
    [InlineData(6, 11)]
    [InlineData(7, 12)]
    [InlineData(10, 13)]
    public void Longer_lists_follow_the_mirrored_swaps_of_the_draws(int count, int seed)
    {
        // The upper bound of Range is exclusive, so k runs from 0 to half. For count 7 that is 0
        // to 3, and k = 3 mirrors to itself; for count 6, k = 3 mirrors to 2. A pair drawn twice
        // returns to its place.
        int half = count / 2;
        SharedRandom.Seed(seed);
        var draws = Enumerable.Range(0, half).Select(_ => SharedRandom.Range(0, half + 1)).ToList();
        var expected = Enumerable.Range(0, count).ToList();
        foreach (int k in draws) (expected[k], expected[count - 1 - k]) = (expected[count - 1 - k], expected[k]);

        var list = Enumerable.Range(0, count).ToList();
        SharedRandom.Seed(seed);
        UtilityBuiltin.ArrayExt.Disorder(ref list);
        int probe = Probe();
        Assert.Equal(expected, list);
        Assert.Equal(FirstProbeAfter(seed, half, half), probe);
    }

    [Fact]
    public void An_absent_list_is_an_error()
    {
        List<int> list = null;
        Assert.Throws<ArgumentNullException>(() => UtilityBuiltin.ArrayExt.Disorder(ref list));
    }
}
