/*
 * Compares the tween scheduler with a hand-written loop over structs that describe the same
 * animations. Setup creates both sides in parallel from the same durations, eases and end values,
 * then advances them together before measuring. The scheduler writes through callbacks into one
 * pair of arrays and the loop writes into a second pair with the same slot layout. A change to a
 * tween or sequence in setup must be made on both sides, or the comparison no longer holds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Bench;

/// <summary>
/// One scheduler update with 500 float and vector tweens and 125 sequences of three children alive
/// (endless loops, so the set stays the same), against a plain loop that computes the same eased
/// values over arrays.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int TweenCount = 500;
    private const int SequenceCount = 125;
    private const float Dt = 1f / 60f;

    private static readonly Ease[] _eases = [Ease.Linear, Ease.OutQuad, Ease.InOutSine, Ease.OutCubic, Ease.OutBack, Ease.InOutQuad, Ease.OutExpo, Ease.OutBounce];

    /// <summary>
    /// Slots 0 to 499 belong to the single tweens by index, and the sequences follow: sequence s
    /// owns floats 500 + 2s and 501 + 2s, and vector 500 + s.
    /// </summary>
    private readonly float[] _floats = new float[TweenCount + SequenceCount * 2];
    private readonly Vector3[] _vectors = new Vector3[TweenCount + SequenceCount];

    // The baseline's own state: the same tweens as plain structs.
    private PlainTween[] _plain = [];
    private PlainSequence[] _plainSequences = [];
    private float[] _plainFloats = [];
    private Vector3[] _plainVectors = [];

    private struct PlainTween
    {
        public float From;
        public float To;
        public Vector3 FromV;
        public Vector3 ToV;
        public float Duration;
        public double Elapsed;
        public Ease Ease;
        public bool IsVector;
        public bool Yoyo;
    }

    private struct PlainSequence
    {
        public double Elapsed;
        public float Duration;
        public float StartA;
        public float StartB;
        public float StartC;
        public PlainTween A;
        public PlainTween B;
        public PlainTween C;
    }

    [GlobalSetup]
    public void Setup()
    {
        Tweens.Reset();
        Tweens.SetCapacity(TweenCount + SequenceCount * 3, SequenceCount);
        _plain = new PlainTween[TweenCount];
        _plainSequences = new PlainSequence[SequenceCount];
        _plainFloats = new float[_floats.Length];
        _plainVectors = new Vector3[_vectors.Length];

        for (var i = 0; i < TweenCount; i++)
        {
            // The callback needs its own copy: a for loop has one shared i, which would be 500 by
            // the time the callbacks run.
            var k = i;
            var duration = 0.5f + (i % 7) * 0.25f;
            var ease = _eases[i % _eases.Length];
            var isVector = (i & 1) == 1;
            Tween t = isVector
                ? Tweens.FromTo(Vector3.Zero, new Vector3(1f, 2f, 3f), duration, v => _vectors[k] = v)
                : Tweens.FromTo(0f, 10f, duration, v => _floats[k] = v);
            t.SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            _plain[i] = new PlainTween { From = 0f, To = 10f, FromV = Vector3.Zero, ToV = new Vector3(1f, 2f, 3f), Duration = duration, Ease = ease, IsVector = isVector, Yoyo = true };
        }

        for (var s = 0; s < SequenceCount; s++)
        {
            var f = TweenCount + s * 2;
            var v = TweenCount + s;
            var ease = _eases[s % _eases.Length];
            Tweens.Sequence()
                .Append(Tweens.FromTo(0f, 1f, 0.5f, x => _floats[f] = x).SetEase(ease))
                .Join(Tweens.FromTo(Vector3.Zero, Vector3.One, 0.75f, x => _vectors[v] = x).SetEase(ease))
                .AppendInterval(0.25f)
                .Append(Tweens.FromTo(1f, 0f, 0.5f, x => _floats[f + 1] = x).SetEase(ease))
                .SetLoops(-1);
            // The timing mirrors the chain above: A and the joined B start at 0, B ends last at
            // 0.75, the interval runs to 1, and C takes 0.5 from there, giving 1.5.
            _plainSequences[s] = new PlainSequence
            {
                Duration = 1.5f,
                StartA = 0f,
                StartB = 0f,
                StartC = 1f,
                A = new PlainTween { From = 0f, To = 1f, Duration = 0.5f, Ease = ease },
                B = new PlainTween { FromV = Vector3.Zero, ToV = Vector3.One, Duration = 0.75f, Ease = ease, IsVector = true },
                C = new PlainTween { From = 1f, To = 0f, Duration = 0.5f, Ease = ease },
            };
        }

        // Advances both sides by the same 2 s, so their first-run costs fall outside the
        // measurement.
        for (var i = 0; i < 120; i++)
        {
            Tweens.Update(Dt, Dt);
            PlainEasedLoop();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Tweens.Reset();

    [Benchmark]
    public void SchedulerUpdate() => Tweens.Update(Dt, Dt);

    [Benchmark(Baseline = true)]
    public void PlainEasedLoop()
    {
        var plain = _plain;
        for (var i = 0; i < plain.Length; i++)
        {
            // By reference, so that the new Elapsed lands in the array and not in a copy.
            ref var t = ref plain[i];
            t.Elapsed += Dt;
            // With a duration of 0.5 and 0.7 elapsed, one loop is complete and the fraction is
            // 0.4; the loop number is odd, so yoyo turns it into 0.6.
            var loops = Math.Floor(t.Elapsed / t.Duration);
            var fraction = (float)((t.Elapsed - loops * t.Duration) / t.Duration);
            if (t.Yoyo && ((long)loops & 1) == 1)
            {
                fraction = 1f - fraction;
            }

            Write(ref t, EaseFunctions.Evaluate(t.Ease, fraction), i, i);
        }

        var sequences = _plainSequences;
        for (var s = 0; s < sequences.Length; s++)
        {
            ref var q = ref sequences[s];
            q.Elapsed += Dt;
            // Time within the current loop: 1.7 elapsed gives 0.2, so A is at 0.4 of its run, B at
            // about 0.27, and C, which starts at 1, is skipped.
            var local = q.Elapsed - Math.Floor(q.Elapsed / q.Duration) * q.Duration;
            var f = TweenCount + s * 2;
            Child(ref q.A, local - q.StartA, f, 0);
            Child(ref q.B, local - q.StartB, 0, TweenCount + s);
            Child(ref q.C, local - q.StartC, f + 1, 0);
        }
    }

    /// <summary>
    /// Before its start a child writes nothing, so its slot keeps the value from the previous loop.
    /// After its end the fraction is held at 1 and the end value is written again.
    /// </summary>
    private void Child(ref PlainTween t, double time, int floatIndex, int vectorIndex)
    {
        if (time < 0d)
        {
            return;
        }

        var fraction = (float)Math.Min(1d, time / t.Duration);
        Write(ref t, EaseFunctions.Evaluate(t.Ease, fraction), floatIndex, vectorIndex);
    }

    /// <summary>
    /// IsVector decides which index is used; the other is ignored, which is why callers can pass 0
    /// for it. The eased value isn't clamped, so eases that overshoot can pass the end value.
    /// </summary>
    private void Write(ref PlainTween t, float e, int floatIndex, int vectorIndex)
    {
        if (t.IsVector)
        {
            _plainVectors[vectorIndex] = Vector3.Lerp(t.FromV, t.ToV, e);
        }
        else
        {
            _plainFloats[floatIndex] = t.From + (t.To - t.From) * e;
        }
    }
}
