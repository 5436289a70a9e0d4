using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ember.Engine.Navigation;
using Ember.Engine.Runtime;
using Ember.Engine.Scene;

namespace Ember.Benchmarks.Navigation;

/// <summary>
/// One navigation step of 200 agents walking across the 400-box world with medium avoidance. Each iteration
/// starts them afresh and plans their paths before it is timed, so only the movement is measured.
/// </summary>
[MemoryDiagnoser]
public class CrowdBenchmarks
{
    EngineLoop _loop;
    NavWorld _nav;
    readonly List<NavAgent> _agents = new();
    (Vector3 From, Vector3 To)[] _routes;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        _nav = NavWorld.For(_loop.World);
        _nav.AddSurface(NavBenchWorld.Settings());
        _routes = NavBenchWorld.Queries(_nav, 200, seed: 5);
        for (int i = 0; i < _routes.Length; i++)
        {
            var o = new SceneObject("agent" + i);
            var a = o.AddComponent<NavAgent>();
            a.Avoidance = AvoidanceQuality.Medium;
            a.Priority = i % 3 * 10 + 40;
            _agents.Add(a);
        }
    }

    [IterationSetup]
    public void Restart()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            _agents[i].Warp(_routes[i].From);
            _agents[i].MoveTo(_routes[i].To);
        }
        _nav.Step(0); // plans every path
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(240)]
    public void StepTwoHundredAgents() => _nav.Step(1f / 60);
}
