using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Engine.Effects;

/// <summary>
/// Emits, moves and ages particles; the renderer draws them as camera-facing quads from
/// <see cref="GetWorldParticles"/>. The simulation runs in the per-frame update, in scaled time unless
/// <see cref="useUnscaledTime"/> is set, and allocates nothing once running.
/// <para>
/// A run: <see cref="Play"/> starts emitting from playback time 0. A looping system emits until
/// <see cref="Stop"/>; one that does not loop stops emitting at <see cref="duration"/>. Live particles
/// always finish their lifetime unless cleared. Once the system has stopped emitting and its last
/// particle has died (and so have those of its child systems), the run is over: <see cref="IsPlaying"/>
/// turns false and the <see cref="stopAction"/> is carried out, once per run.
/// </para>
/// <para>
/// Child systems are the particle systems on the object's descendants; <see cref="Play"/>,
/// <see cref="Stop"/>, <see cref="Clear"/> and <see cref="IsAlive"/> take them along unless told not to.
/// Each child simulates itself.
/// </para>
/// <para>
/// Scale: the object's scale scales the emission shape and the particle size; in
/// <see cref="ParticleSimulationSpace.Local"/> it scales the whole motion too, since local particles are
/// drawn through the object's full transform.
/// </para>
/// </summary>
public sealed class ParticleSystem : Behaviour, ISwapBackListItem
{
    /// <summary>The acceleration that <see cref="gravityModifier"/> 1 applies, in world space (metres per second squared).</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Shortest playback cycle, so a zero or negative duration cannot stall the loop.</summary>
    public const float MinimumDuration = 0.05f;

    // A tiny allowance so that a rate times a float sum of frame times lands on the whole number it should.
    private const double CountEpsilon = 1e-6;

    private static readonly List<ParticleSystem> _scratch = new(16);
    private static readonly ParticleShape _noShape = new() { kind = ParticleShapeKind.None };

    // ---- designer fields ----

    /// <summary>Seconds of one playback cycle.</summary>
    public float duration = 5f;

    public bool looping = true;

    /// <summary>Restart (cleared) and play whenever the component is switched on.</summary>
    public bool playOnAwake = true;

    /// <summary>Seconds each particle lives, drawn per particle.</summary>
    public FloatRange startLifetime = FloatRange.Constant(5f);

    /// <summary>Metres per second along the emission direction, drawn per particle.</summary>
    public FloatRange startSpeed = FloatRange.Constant(5f);

    /// <summary>Edge length in metres, drawn per particle.</summary>
    public FloatRange startSize = FloatRange.Constant(1f);

    public ColorRange startColor = ColorRange.Constant(Color.White);

    /// <summary>Multiplier of <see cref="Gravity"/>; 0 means particles fly straight.</summary>
    public float gravityModifier;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Simulate in real time, unaffected by the time scale.</summary>
    public bool useUnscaledTime;

    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;

    public ParticleEmission emission = new();

    public ParticleShape shape = new();

    /// <summary>Multiplies the start colour over each particle's life (0 at birth, 1 at death); none keeps it.</summary>
    public Gradient? colourOverLifetime;

    /// <summary>Multiplies the start size over each particle's life (0 at birth, 1 at death); none keeps it.</summary>
    public AnimationCurve? sizeOverLifetime;

    public ParticleStopAction stopAction = ParticleStopAction.None;

    /// <summary>Drawing: multiplies every particle's colour.</summary>
    public Color tint = Color.White;

    /// <summary>Drawing: the picture on each quad.</summary>
    public ParticleSprite sprite = ParticleSprite.SoftDot;

    /// <summary>Drawing: squares facing the camera, or strips along each particle's velocity.</summary>
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>Drawing, stretched: the strip's length as a multiple of the particle's size.</summary>
    public float lengthScale = 1f;

    /// <summary>Drawing, stretched: seconds of the particle's velocity added to the strip's length.</summary>
    public float velocityScale;

    /// <summary>Drawing, optional: its main colour multiplies <see cref="tint"/>, and its main texture, when set, replaces the sprite.</summary>
    public Material? material;

    // ---- state ----

    private int _registrySlot = -1;

    int ISwapBackListItem.ListSlot
    {
        get => _registrySlot;
        set => _registrySlot = value;
    }

    private readonly List<ParticleSystem> _descendants = new(4);
    private Particle[] _particles = [];
    private Particle[] _worldParticles = [];
    private int _count;
    private double _time;
    private double _rateAccumulator;
    private bool _playing;
    private bool _emitting;
    private bool _runPending;
    private bool _reportedMaxParticles;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a run that does not loop is over.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while the system emits by itself (playing, and within its duration unless looping).</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current playback cycle.</summary>
    public float PlaybackTime => (float)_time;

    /// <summary>The live particles in <see cref="simulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    // ---- operations ----

    /// <summary>
    /// Starts emitting from playback time 0 (this system and, with <paramref name="withChildren"/>, its
    /// child systems). A system that is emitting already carries on untouched; live particles are kept.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }

        var systems = CollectFamily();
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].PlaySelf();
        }

        systems.Clear();
    }

    /// <summary>
    /// Stops emitting (this system and, with <paramref name="withChildren"/>, its child systems). Live
    /// particles finish their lifetime unless <paramref name="clear"/>, which removes them at once.
    /// </summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren)
        {
            StopSelf(clear);
            return;
        }

        var systems = CollectFamily();
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].StopSelf(clear);
        }

        systems.Clear();
    }

    /// <summary>Removes every live particle (of this system and, with <paramref name="withChildren"/>, its child systems).</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (!withChildren)
        {
            return;
        }

        var systems = CollectFamily();
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i]._count = 0;
        }

        systems.Clear();
    }

    /// <summary>True while the system emits or has a live particle (or, with <paramref name="withChildren"/>, any child system does).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsAliveSelf)
        {
            return true;
        }

        if (!withChildren)
        {
            return false;
        }

        var systems = CollectFamily();
        var alive = false;
        for (var i = 0; i < systems.Count && !alive; i++)
        {
            alive = systems[i].IsAliveSelf;
        }

        systems.Clear();
        return alive;
    }

    /// <summary>Emits <paramref name="count"/> particles at once from the shape, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        EnsureCapacity();
        var frame = new EmissionFrame(this);
        for (var i = 0; i < count; i++)
        {
            Spawn(0f, in frame);
        }
    }

    /// <summary>
    /// The live particles in world space: positions, velocities and sizes of a local system are taken
    /// through the object's transform as it stands now. The span is valid until the next call or update.
    /// </summary>
    public ReadOnlySpan<Particle> GetWorldParticles()
    {
        if (simulationSpace == ParticleSimulationSpace.World || _count == 0)
        {
            return Particles;
        }

        if (_worldParticles.Length < _particles.Length)
        {
            _worldParticles = new Particle[_particles.Length];
        }

        var m = Transform.LocalToWorldMatrix;
        var scale = UniformScale(Transform.LossyScale);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            ref var w = ref _worldParticles[i];
            w = p;
            w.Position = Vector3.Transform(p.Position, m);
            w.Velocity = Vector3.TransformNormal(p.Velocity, m);
            w.Size = p.Size * scale;
            w.StartSize = p.StartSize * scale;
        }

        return new ReadOnlySpan<Particle>(_worldParticles, 0, _count);
    }

    // ---- lifecycle ----

    protected override void OnCreate() => EnsureCapacity();

    protected override void OnEnable()
    {
        EffectsRegistry.Add(this);
        if (playOnAwake)
        {
            _count = 0;
            _emitting = false;
            PlaySelf();
            // Children found now are those the run waits for; they may still be switching on.
            CollectDescendants();
        }
    }

    protected override void OnDisable() => EffectsRegistry.Remove(this);

    protected override void OnDestroy() => EffectsRegistry.Remove(this);

    protected override void OnUpdate()
    {
        var dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
        FinishRunIfOver();
    }

    // ---- simulation ----

    private bool IsAliveSelf => _emitting || _count > 0;

    private void PlaySelf()
    {
        EnsureCapacity();
        _playing = true;
        _runPending = true;
        if (_emitting)
        {
            return;
        }

        _emitting = true;
        _time = 0d;
        _rateAccumulator = 0d;
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        _playing = false;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>This system first, then the systems on its descendants (inactive ones too), in hierarchy order.</summary>
    private List<ParticleSystem> CollectFamily()
    {
        CollectDescendants();
        _scratch.Clear();
        _scratch.Add(this);
        for (var i = 0; i < _descendants.Count; i++)
        {
            _scratch.Add(_descendants[i]);
        }

        return _scratch;
    }

    private void CollectDescendants()
    {
        GameObject.GetComponentsInChildren(_descendants, includeInactive: true);
        _descendants.Remove(this);
    }

    private void Simulate(float dt)
    {
        EnsureCapacity();
        if (dt <= 0f)
        {
            return;
        }

        var gravity = Gravity * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        var halfDt2 = 0.5f * dt * dt;
        var colour = colourOverLifetime;
        var size = sizeOverLifetime is { Length: > 0 } curve ? curve : null;
        var particles = _particles;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--_count];
                i--;
                continue;
            }

            // Exact for a constant acceleration, so the path does not depend on the frame rate.
            p.Position += p.Velocity * dt + gravity * halfDt2;
            p.Velocity += gravity * dt;
            ApplyOverLifetime(ref p, colour, size);
        }

        if (_emitting)
        {
            AdvanceEmission(dt, gravity);
        }
    }

    private static void ApplyOverLifetime(ref Particle p, Gradient? colour, AnimationCurve? size)
    {
        var t = p.NormalizedAge;
        p.Color = colour is null ? p.StartColor : p.StartColor * colour.Evaluate(t);
        p.Size = size is null ? p.StartSize : p.StartSize * size.Evaluate(t);
    }

    /// <summary>Moves playback time on by <paramref name="dt"/>, emitting what the rate and the bursts ask for on the way.</summary>
    private void AdvanceEmission(float dt, Vector3 gravity)
    {
        // Written so that a duration that is no number also plays as the shortest cycle (Max would pass it on).
        var cycle = duration >= MinimumDuration ? duration : (double)MinimumDuration;
        var frame = new EmissionFrame(this) { Gravity = gravity };
        var from = _time;
        var to = _time + dt;
        var consumed = 0d;
        while (true)
        {
            var last = !looping && to >= cycle;
            var end = Math.Min(to, cycle);
            EmitBetween(from, end, last, dt - consumed - (end - from), dt, in frame);
            if (to < cycle)
            {
                _time = to;
                return;
            }

            if (!looping)
            {
                _time = cycle;
                _emitting = false;
                return;
            }

            consumed += cycle - from;
            to -= cycle;
            from = 0d;
        }
    }

    /// <summary>
    /// Emits for the playback interval [<paramref name="from"/>, <paramref name="to"/>) (closed at the end
    /// when <paramref name="closed"/>). A particle emitted at playback time t is aged by the frame time that
    /// follows it: <paramref name="ageAtEnd"/> plus (to - t).
    /// </summary>
    private void EmitBetween(double from, double to, bool closed, double ageAtEnd, float dt, in EmissionFrame frame)
    {
        var settings = emission;
        if (settings is null || !settings.enabled)
        {
            return;
        }

        var rate = settings.rateOverTime;
        if (rate > 0f && to > from)
        {
            var before = _rateAccumulator;
            _rateAccumulator += rate * (to - from);
            var whole = (int)Math.Floor(_rateAccumulator + CountEpsilon);
            for (var k = 1; k <= whole; k++)
            {
                // The k-th particle is due when the accumulator passes k.
                var at = from + Math.Clamp((k - before) / rate, 0d, to - from);
                Spawn(Age(ageAtEnd + (to - at), dt), in frame);
            }

            _rateAccumulator -= whole;
        }

        var bursts = settings.bursts;
        if (bursts is null)
        {
            return;
        }

        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            double at = burst.Time;
            if ((at >= from && at < to) || (closed && at == to) || (from == 0d && at < 0d))
            {
                var age = Age(ageAtEnd + (to - Math.Max(at, 0d)), dt);
                for (var i = 0; i < burst.Count; i++)
                {
                    Spawn(age, in frame);
                }
            }
        }
    }

    private static float Age(double age, float dt) => (float)Math.Clamp(age, 0d, dt);

    /// <summary>Adds one particle that was emitted <paramref name="age"/> seconds ago.</summary>
    private void Spawn(float age, in EmissionFrame frame)
    {
        var lifetime = startLifetime.Draw();
        var speed = startSpeed.Draw();
        var size = MathF.Max(0f, startSize.Draw());
        var colour = startColor.Draw();
        var shapeSettings = shape ?? _noShape;
        shapeSettings.Sample(out var position, out var direction);
        var seed = SharedRandom.NextUInt();
        if (_count >= _particles.Length || !(lifetime > age))
        {
            return;
        }

        if (frame.World)
        {
            position = Vector3.Transform(position, frame.LocalToWorld);
            direction = Vector3.Transform(direction, frame.Rotation);
            size *= frame.Scale;
        }

        var velocity = direction * speed;
        ref var p = ref _particles[_count++];
        p.Position = position + velocity * age + frame.Gravity * (0.5f * age * age);
        p.Velocity = velocity + frame.Gravity * age;
        p.StartColor = colour;
        p.StartSize = size;
        p.Age = age;
        p.Lifetime = lifetime;
        p.Seed = seed;
        var curve = sizeOverLifetime is { Length: > 0 } c ? c : null;
        ApplyOverLifetime(ref p, colourOverLifetime, curve);
    }

    /// <summary>Ends the run once emission has stopped and every particle of the family has died.</summary>
    private void FinishRunIfOver()
    {
        if (!_runPending || IsAliveSelf)
        {
            return;
        }

        for (var i = 0; i < _descendants.Count; i++)
        {
            var child = _descendants[i];
            if (child != null && child.IsActiveAndEnabled && child.IsAliveSelf)
            {
                return;
            }
        }

        _runPending = false;
        _playing = false;
        switch (stopAction)
        {
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(GameObject);
                break;
            case ParticleStopAction.Callback:
                NotifyStopped();
                break;
        }
    }

    private void NotifyStopped()
    {
        var call = default(StoppedCall);
        Dispatcher.CallComponents(GameObject, ref call);
    }

    private readonly struct StoppedCall : IComponentCall
    {
        public bool Wants(Component component) => component is IParticleSystemStoppedHandler;

        public bool GoesOn(GameObject owner) => true;

        public void Call(Component handler) => ((IParticleSystemStoppedHandler)handler).OnParticleSystemStopped();

        public string Describe(Component handler) => "OnParticleSystemStopped";
    }

    private void EnsureCapacity()
    {
        var wanted = maxParticles;
        if (wanted < 1)
        {
            if (!_reportedMaxParticles)
            {
                _reportedMaxParticles = true;
                Log.Warning($"ParticleSystem on '{Name}': maxParticles must be at least 1 (was {maxParticles}); using 1.");
            }

            wanted = 1;
        }

        if (_particles.Length == wanted)
        {
            return;
        }

        var resized = new Particle[wanted];
        _count = Math.Min(_count, wanted);
        Array.Copy(_particles, resized, _count);
        _particles = resized;
    }

    private static float UniformScale(Vector3 s) => (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;

    /// <summary>The object's placement, read once per emission batch.</summary>
    private readonly struct EmissionFrame
    {
        public EmissionFrame(ParticleSystem system)
        {
            World = system.simulationSpace == ParticleSimulationSpace.World;
            if (World)
            {
                var t = system.Transform;
                LocalToWorld = t.LocalToWorldMatrix;
                Rotation = t.Rotation;
                Scale = UniformScale(t.LossyScale);
            }
            else
            {
                LocalToWorld = Matrix4x4.Identity;
                Rotation = Quaternion.Identity;
                Scale = 1f;
            }

            Gravity = Vector3.Zero;
        }

        public bool World { get; }

        public Matrix4x4 LocalToWorld { get; }

        public Quaternion Rotation { get; }

        public float Scale { get; }

        public Vector3 Gravity { get; init; }
    }
}
