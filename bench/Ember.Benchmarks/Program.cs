using BenchmarkDotNet.Running;

namespace Ember.Benchmarks;

/// <summary>Runs the benchmarks named on the command line (BenchmarkDotNet's filters), e.g. --filter '*Fog*'.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
