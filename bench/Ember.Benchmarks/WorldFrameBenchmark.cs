using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ember.Engine.Backend;
using Ember.Engine.Routines;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Benchmarks;

/// <summary>One frame of a world of 1,000 objects, each with a component that moves it every frame and a routine that runs every frame.</summary>
[MemoryDiagnoser]
public class WorldFrameBenchmark
{
    public const int Objects = 1000;
    const float Frame = 1 / 60f;
    EngineLoop _loop;

    sealed class Spinner : Component
    {
        public float Turns;

        protected override void OnFrame()
        {
            Turns += Clock.Delta;
            SceneObject.Transform.LocalPosition = new Vector3(MathF.Sin(Turns), MathF.Cos(Turns), 0);
        }
    }

    sealed class Ticker : Component
    {
        public int Ticks;

        protected override void OnStart() => StartRoutine(Tick());

        IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
                yield return Wait.EndOfFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(750, 1334);
        backend.Graphics.KeepsPasses = false; // a test aid that allocates by design
        _loop = new EngineLoop(backend, new ManualClock());
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("object " + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Ticker>();
        }
        _loop.Step(10, Frame); // starts run, kept lists reach their size
    }

    [Benchmark]
    public void Frame60() => _loop.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
