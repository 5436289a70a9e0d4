using Ember.Engine.Backend;
using Ember.Engine.Runtime;

namespace Ember.Testing;

/// <summary>Headless engine loops on a manual clock, and stepping them until work done elsewhere has landed.</summary>
public static class Headless
{
    public const float Frame = 1f / 60f;

    /// <summary>Frames stepped after the last outside completion before waiting for the next one.</summary>
    public const int FramesPerWake = 60;

    /// <summary>Longest wait for an outside completion (a reply, a decoded frame) before giving up.</summary>
    public static readonly TimeSpan WakeBound = TimeSpan.FromSeconds(20);

    public static EngineLoop NewLoop(int width = 750, int height = 1334) =>
        new(new HeadlessBackend(width, height), new ManualClock());

    /// <summary>
    /// Steps <paramref name="loop"/> until <paramref name="done"/> holds. Frames run on as long as they make
    /// progress of their own (<see cref="FramesPerWake"/> after the last completion); then the thread waits for
    /// the next completion queued from elsewhere (<see cref="MainThread.WaitForWake"/>), never for a set time, so
    /// that engine time does not run ahead of outside work. False when nothing more arrives within the bound.
    /// </summary>
    public static bool StepUntil(EngineLoop loop, Func<bool> done, float frame = Frame)
    {
        int idle = 0;
        while (true)
        {
            long seen = MainThread.WakeCount;
            loop.Step(frame);
            if (done()) return true;
            if (MainThread.WakeCount != seen) { idle = 0; continue; }
            if (++idle < FramesPerWake) continue;
            if (!MainThread.WaitForWake(seen, WakeBound)) return done();
            idle = 0;
        }
    }
}
