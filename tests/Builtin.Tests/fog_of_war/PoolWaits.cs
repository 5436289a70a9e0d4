using FoW;

namespace Builtin.Tests.fog_of_war;

/// <summary>Waits on the worker pool's own state, bounded by a spin count, never on a clock.</summary>
static class PoolWaits
{
    public static void WaitFinished(FogOfWarThreadPool pool) => Spin(() => pool.hasAllFinished, "the workers did not finish");

    public static void WaitUntil(Func<bool> done) => Spin(done, "condition not reached");

    static void Spin(Func<bool> done, string failure)
    {
        var spin = new SpinWait();
        for (long i = 0; i < 50_000_000; i++)
        {
            if (done()) return;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        Assert.Fail(failure);
    }
}
