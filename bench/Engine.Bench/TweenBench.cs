/*
 * Times TweenEngine.Update on two separate loads, each with its own targeted setup. FloatTweens
 * drives a standalone engine whose callbacks write into an array, while TransformTweens drives the
 * engine owned by a World without stepping that world, so only tween work is counted. Both setups
 * store their engine in the same field and run one update before measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>One frame of 10,000 running tweens (endless, so they stay running).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 10_000;
    private TweenEngine _engine = null!;
    private float[] _values = null!;
    private World? _world;

    [GlobalSetup(Target = nameof(FloatTweens))]
    public void SetupFloats()
    {
        _engine = new TweenEngine();
        _values = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            // Each lambda needs its own copy of the index. Capturing i would make them all share
            // the loop variable, which ends at Count, one past the end of the array.
            int slot = i;
            // Durations cycle through 1 to 7 seconds, so the tweens do not all reach their loop
            // ends in the same frame.
            _engine.Float(0f, 1f, 1f + i % 7, v => _values[slot] = v)
                .SetEase((Ease)(i % Enum.GetValues<Ease>().Length))
                .SetLoops(-1, LoopType.Yoyo);
        }
        _engine.Update(1f / 60f, 1f / 60f);
    }

    [GlobalSetup(Target = nameof(TransformTweens))]
    public void SetupTransforms()
    {
        _world = new World(new WorldOptions { MultithreadedPhysics = false });
        _engine = _world.Tweens;
        for (int i = 0; i < Count; i++)
        {
            Transform t = SceneObject.Create("T" + i).Transform;
            Tween tween = (i % 4) switch
            {
                0 => t.MoveTo(new Vector3(i, 1, 2), 1f),
                1 => t.LocalRotateTo(new Vector3(0, 360, 0), 0.5f, RotateMode.FastBeyond360).SetRelative(),
                2 => t.RotateTo(new Vector3(30, 60, 0), 2f),
                _ => t.ScaleTo(2f, 1.5f),
            };
            // The period of 8 is twice that of the switch above, so each of the four kinds runs
            // with both loop types: i = 1 is a Yoyo local rotation, i = 5 an Incremental one.
            tween.SetLoops(-1, i % 8 < 4 ? LoopType.Yoyo : LoopType.Incremental);
        }
        _engine.Update(1f / 60f, 1f / 60f);
    }

    [GlobalCleanup(Target = nameof(TransformTweens))]
    public void CleanupTransforms() => _world?.Dispose();

    [Benchmark]
    public void FloatTweens() => _engine.Update(1f / 60f, 1f / 60f);

    /// <summary>Moves, rotations (both modes) and scales of 10,000 scene objects.</summary>
    [Benchmark]
    public void TransformTweens() => _engine.Update(1f / 60f, 1f / 60f);
}
