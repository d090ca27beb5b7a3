namespace Skyrail.Engine.Audio;

/// <summary>
/// Sums the sounds that play into one mono signal at <see cref="SampleRate"/>: one-shots (a shot, a
/// coin) and loops whose loudness and pitch change while they play (the wheels, the wind, the music),
/// each on its bus (music or effects) with the bus's volume. What leaves it passes a look-ahead
/// limiter: the sum is delayed by <see cref="LookAheadSeconds"/> while the gain already sinks towards
/// what the loudest sample ahead needs, so no sample leaves above <see cref="Ceiling"/>, however many
/// shots land at once, and the gain comes back up over <see cref="ReleaseSeconds"/>.
///
/// The main thread plays and sets; the audio device's own thread calls <see cref="Mix"/>: both go
/// through one lock, held for a few microseconds. Nothing here allocates once the sounds are loaded.
/// </summary>
public sealed class Mixer
{
    /// <summary>The highest sample that leaves the mixer.</summary>
    public const float Ceiling = 0.85f;

    public const float LookAheadSeconds = 0.003f;
    public const float ReleaseSeconds = 0.15f;

    /// <summary>Voices that can sound at once; a one-shot beyond them takes the place of the oldest one-shot.</summary>
    public const int VoiceCount = 32;

    private readonly object _gate = new();
    private readonly List<float[]> _clips = new();
    private readonly List<float> _clipRates = new();
    private readonly Voice[] _voices = new Voice[VoiceCount];
    private readonly float[] _busGain = [1f, 1f];
    private readonly float[] _delay;
    private readonly float _attack;
    private readonly float _release;
    private int _delayAt;

    // What each of the last samples needs to stay under the ceiling, as a queue of the ones that can still be
    // the smallest in the look-ahead: each smaller than all after it, the oldest first (a ring, _least at its head).
    private readonly float[] _needed;
    private readonly long[] _neededAt;
    private int _least;
    private int _queued;
    private long _sample;
    private float _gain = 1f;
    private long _started;

    public Mixer(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        var lookAhead = Math.Max(1, (int)MathF.Round(LookAheadSeconds * sampleRate));
        _delay = new float[lookAhead];
        _needed = new float[lookAhead];
        _neededAt = new long[lookAhead];
        // The gain reaches what a peak needs well within the look-ahead (five time constants).
        _attack = 1f - MathF.Exp(-5f / lookAhead);
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>The limiter's gain now (1: untouched).</summary>
    public float LimiterGain
    {
        get
        {
            lock (_gate)
            {
                return _gain;
            }
        }
    }

    /// <summary>Takes the samples of <paramref name="clip"/> as sound <paramref name="slot"/>.</summary>
    public void Load(int slot, SoundClip clip)
    {
        lock (_gate)
        {
            while (_clips.Count <= slot)
            {
                _clips.Add([]);
                _clipRates.Add(SampleRate);
            }

            _clips[slot] = clip.Samples;
            _clipRates[slot] = clip.SampleRate;
        }
    }

    /// <summary>The volume of each bus (0..1), multiplied into every sound on it.</summary>
    public void SetBusVolumes(float music, float effects)
    {
        lock (_gate)
        {
            _busGain[(int)AudioBus.Music] = Math.Clamp(music, 0f, 1f);
            _busGain[(int)AudioBus.Effects] = Math.Clamp(effects, 0f, 1f);
        }
    }

    /// <summary>Starts sound <paramref name="slot"/> once on the effects bus at <paramref name="volume"/>.</summary>
    public void Play(int slot, float volume)
    {
        lock (_gate)
        {
            if ((uint)slot >= (uint)_clips.Count || _clips[slot].Length == 0)
            {
                return;
            }

            var v = FreeVoice();
            if (v < 0)
            {
                return;
            }

            _voices[v] = new Voice
            {
                Active = true,
                Clip = slot,
                Bus = AudioBus.Effects,
                Volume = Math.Clamp(volume, 0f, 1f),
                Pitch = 1f,
                Started = ++_started,
            };
        }
    }

    /// <summary>
    /// Starts sound <paramref name="slot"/> looping on <paramref name="bus"/>, silent until
    /// <see cref="SetLoop"/> gives it a volume; the number it returns names the loop (-1: none free).
    /// </summary>
    public int StartLoop(int slot, AudioBus bus)
    {
        lock (_gate)
        {
            if ((uint)slot >= (uint)_clips.Count || _clips[slot].Length == 0)
            {
                return -1;
            }

            for (var i = 0; i < _voices.Length; i++)
            {
                if (!_voices[i].Active)
                {
                    _voices[i] = new Voice { Active = true, Looping = true, Clip = slot, Bus = bus, Pitch = 1f, Started = ++_started };
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>The loudness (0..1) and pitch (playback rate, 0.25..4) of loop <paramref name="loop"/>.</summary>
    public void SetLoop(int loop, float volume, float pitch)
    {
        lock (_gate)
        {
            if ((uint)loop < (uint)_voices.Length && _voices[loop].Looping)
            {
                _voices[loop].Volume = Math.Clamp(volume, 0f, 1f);
                _voices[loop].Pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.25f, 4f);
            }
        }
    }

    public void StopLoop(int loop)
    {
        lock (_gate)
        {
            if ((uint)loop < (uint)_voices.Length && _voices[loop].Looping)
            {
                _voices[loop] = default;
            }
        }
    }

    /// <summary>Stops the one-shots that play now; loops go on (their loudness is the caller's).</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                if (!_voices[i].Looping)
                {
                    _voices[i] = default;
                }
            }
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples: the sum of every voice, limited.</summary>
    public void Mix(Span<float> output)
    {
        lock (_gate)
        {
            for (var n = 0; n < output.Length; n++)
            {
                output[n] = Limit(SumVoices());
            }
        }
    }

    private float SumVoices()
    {
        var sum = 0f;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (!voice.Active)
            {
                continue;
            }

            var samples = _clips[voice.Clip];
            var at = (int)voice.Position;
            if (at >= samples.Length)
            {
                if (!voice.Looping)
                {
                    voice = default;
                    continue;
                }

                voice.Position -= samples.Length;
                at = (int)voice.Position;
            }

            // Linear interpolation between neighbouring samples; a loop's last sample leads to its first.
            var frac = (float)(voice.Position - at);
            var next = at + 1 < samples.Length ? samples[at + 1] : voice.Looping ? samples[0] : 0f;
            var s = samples[at] + (next - samples[at]) * frac;
            sum += s * voice.Volume * _busGain[(int)voice.Bus];
            voice.Position += voice.Pitch * _clipRates[voice.Clip] / SampleRate;
        }

        return sum;
    }

    private float Limit(float input)
    {
        var delayed = _delay[_delayAt];
        _delay[_delayAt] = input;
        _delayAt = (_delayAt + 1) % _delay.Length;

        // The gain aims at the least that any sample of the look-ahead needs. The oldest need leaves once it
        // falls out of the look-ahead, and the newest ends every older one that is no smaller, so the
        // queue's head is the least without a search.
        var magnitude = MathF.Abs(input);
        var needed = magnitude > Ceiling ? Ceiling / magnitude : 1f;
        var length = _needed.Length;
        if (_queued > 0 && _neededAt[_least] <= _sample - length)
        {
            _least = (_least + 1) % length;
            _queued--;
        }

        while (_queued > 0 && _needed[(_least + _queued - 1) % length] >= needed)
        {
            _queued--;
        }

        var tail = (_least + _queued) % length;
        _needed[tail] = needed;
        _neededAt[tail] = _sample++;
        _queued++;
        var target = _needed[_least];
        _gain += (target - _gain) * (target < _gain ? _attack : _release);
        var output = delayed * _gain;
        // The gain has nearly always sunk in time; a sample that still stands over is held at the ceiling.
        return Math.Clamp(output, -Ceiling, Ceiling);
    }

    private int FreeVoice()
    {
        var oldest = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Active)
            {
                return i;
            }

            if (!_voices[i].Looping && (oldest < 0 || _voices[i].Started < _voices[oldest].Started))
            {
                oldest = i;
            }
        }

        return oldest;
    }

    private struct Voice
    {
        public bool Active;
        public bool Looping;
        public int Clip;
        public AudioBus Bus;
        public float Volume;
        public float Pitch;
        public double Position;
        public long Started;
    }
}
