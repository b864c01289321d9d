using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(DrumPractice.Engine.Bench.FrameLoopBenchmarks).Assembly).Run(args);
