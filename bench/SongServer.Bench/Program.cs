using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(DrumPractice.SongServer.Bench.SongListBenchmarks).Assembly).Run(args);
