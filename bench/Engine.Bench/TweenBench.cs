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

    [GlobalSetup(Target = nameof(FloatTweens))]
    public void SetupFloats()
    {
        _engine = new TweenEngine();
        _values = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            int slot = i;
            _engine.Float(0f, 1f, 1f + i % 7, v => _values[slot] = v)
                .SetEase((Ease)(i % Enum.GetValues<Ease>().Length))
                .SetLoops(-1, LoopType.Yoyo);
        }
        _engine.Update(1f / 60f, 1f / 60f);
    }

    [Benchmark]
    public void FloatTweens() => _engine.Update(1f / 60f, 1f / 60f);
}
