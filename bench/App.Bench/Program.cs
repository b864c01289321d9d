using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(DrumPractice.App.Bench.BenchAssembly).Assembly).Run(args);

namespace DrumPractice.App.Bench
{
    /// <summary>Anchors the benchmark switcher on this assembly.</summary>
    internal static class BenchAssembly;
}
