namespace Ember.Engine.Runtime;

/// <summary>Frame time as the engine loop measured it for the current frame. Main thread only.</summary>
public static class Clock
{
    /// <summary>Scaled seconds of the current frame (0 in the first frame).</summary>
    public static float Delta { get; internal set; }

    /// <summary>Seconds of the current frame, ignoring <see cref="Scale"/>.</summary>
    public static float UnscaledDelta { get; internal set; }

    /// <summary>Factor applied to frame time; 0 pauses scaled time.</summary>
    public static float Scale { get; set; } = 1f;

    /// <summary>Seconds per fixed step.</summary>
    public static float FixedStep { get; set; } = 0.02f;

    /// <summary>Frames completed before the current one.</summary>
    public static long Frame { get; internal set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static double SinceStart { get; internal set; }

    /// <summary>Wall-clock seconds since the loop started, from the loop's clock.</summary>
    public static double RealSinceStart => EngineLoop.Current?.RealSeconds ?? 0;

    internal static void Reset()
    {
        Delta = UnscaledDelta = 0;
        Scale = 1f;
        FixedStep = 0.02f;
        Frame = 0;
        SinceStart = 0;
    }
}
