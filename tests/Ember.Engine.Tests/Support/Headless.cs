using Ember.Engine.Backend;
using Ember.Engine.Runtime;

namespace Ember.Engine.Tests.Support;

/// <summary>A fresh headless engine loop with a manual clock, per test.</summary>
public static class Headless
{
    public const float Frame = 1f / 60f;

    public static EngineLoop NewLoop(int width = 750, int height = 1334) =>
        new(new HeadlessBackend(width, height), new ManualClock());
}
