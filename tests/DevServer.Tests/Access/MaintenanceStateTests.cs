/*
 * Runs four writers and four readers against one MaintenanceState to check that flag and message
 * change together.
 */
using DevServer.Access;

namespace DevServer.Tests.Access;

public class MaintenanceStateTests
{
    [Fact]
    public async Task ReadersNeverSeeTheFlagOfOneSwitchWithTheMessageOfAnother()
    {
        var state = new MaintenanceState();
        var torn = 0;
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 20_000; i++)
                if (i % 2 == 0) state.Set(true, $"notice {w}-{i}");
                else state.Set(false, null);
        }));
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 40_000; i++)
            {
                var now = state.Current;
                // Writers set either true with text or false with none, so a flag equal to
                // "message is empty" mixes two switches.
                if (now.InMaintenance == (now.Message.Length == 0)) Interlocked.Increment(ref torn);
            }
        }));

        await Task.WhenAll([.. writers, .. readers]);

        Assert.Equal(0, torn);
        // Every writer ends on i = 19,999, which is odd and switches off, so the end state is Open
        // in any order.
        Assert.Equal(MaintenanceStatus.Open, state.Current);
    }
}
