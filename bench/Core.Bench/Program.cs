using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(DrumPractice.Core.Bench.GrooveFiles).Assembly).Run(args);
