using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace DrumPractice.Engine.Bench;

/// <summary>
/// One headless frame of a busy screen: the fun mode's worst case of falling notes (each with
/// a fixed step and an update), a score of bar objects, routines waiting on timers and a few
/// tweens. The frame itself should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class FallingNote : Component
    {
        public float Speed = 120;
        protected override void FixedUpdate() => Transform.LocalPosition -= new Vector2(0, Speed * Time.DeltaTime);
        protected override void Update()
        {
            if (Transform.LocalPosition.Y < -400) Transform.LocalPosition = new Vector2(Transform.LocalPosition.X, 400);
        }
    }

    private sealed class Ticker : Component
    {
        private readonly WaitForSeconds wait = new(0.05f);
        protected override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true) yield return wait;
        }
    }

    [Params(50, 500)]
    public int Notes;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var scene = host.Scene;
        var layer = scene.Create("NoteLayer");
        for (int i = 0; i < Notes; i++)
        {
            var note = scene.Create("Note", layer.Transform);
            note.Transform.LocalPosition = new Vector2(i % 8 * 100, i * 7 % 800 - 400);
            note.AddComponent<FallingNote>();
        }
        var score = scene.Create("Score");
        for (int bar = 0; bar < 40; bar++)
        {
            var b = scene.Create("Bar", score.Transform);
            for (int n = 0; n < 16; n++) scene.Create("Head", b.Transform);
        }
        for (int i = 0; i < 20; i++) scene.Create("Timer", score.Transform).AddComponent<Ticker>();
        host.Step(2);
    }

    [Benchmark]
    public void OneFrame() => host.Step(1, 1f / 60f);
}
