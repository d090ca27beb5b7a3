using Skyrail.Engine.Host;
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rigging;

/// <summary>
/// Evaluates its rigs every frame in the host's rigging phase, right after the animators. Put it on the
/// character's root (beside its <see cref="Animator"/>). Its rigs are <see cref="layers"/>, or, when
/// that list is empty, every <see cref="Rig"/> below it. It is built the first time it runs: it then
/// collects the constraints, the bones they turn and the offsets they keep; call <see cref="Build"/>
/// after changing them.
/// <para>
/// While the animator on the same object is disabled (a ragdoll), the rigs are not evaluated, so the
/// bones keep what the physics gives them. Bones that the animator does not animate are put back, at
/// the start of each evaluation, to the pose they had before the constraints turned them the frame
/// before, so a constraint never builds on its own last result.
/// </para>
/// </summary>
public sealed class RigBuilder : Behaviour, IFrameSystemMember
{
    /// <summary>The rigs, evaluated in order.</summary>
    public readonly List<RigLayer> layers = new();

    private int _systemSlot = -1;

    int IFrameSystemMember.FrameSystemSlot
    {
        get => _systemSlot;
        set => _systemSlot = value;
    }

    private readonly List<Rig> _rigs = new();
    private readonly List<RigConstraint> _constraints = new();
    private readonly List<Rig> _constraintRigs = new();
    private Transform[] _driven = [];
    private Quaternion[] _input = [];
    private Quaternion[] _written = [];
    private bool[] _hasWritten = [];
    private bool[] _valid = [];
    private Animator? _animator;
    private bool _built;
    private int _builtLayerCount;

    public RigBuilder AddLayer(Rig rig, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(rig);
        layers.Add(new RigLayer(rig, active));
        _built = false;
        return this;
    }

    /// <summary>Collects the rigs, constraints and driven bones again and retakes the constraints' offsets from the pose now.</summary>
    public void Build()
    {
        _rigs.Clear();
        _constraints.Clear();
        _constraintRigs.Clear();
        if (layers.Count == 0)
        {
            GameObject.GetComponentsInChildren(_rigs, includeInactive: true);
        }
        else
        {
            foreach (var layer in layers)
            {
                if (layer?.rig is { } rig && !rig.IsDestroyed)
                {
                    _rigs.Add(rig);
                }
            }
        }

        var driven = new List<Transform>();
        foreach (var rig in _rigs)
        {
            rig.Refresh();
            foreach (var constraint in rig.Constraints)
            {
                _constraints.Add(constraint);
                _constraintRigs.Add(rig);
                constraint.CollectDriven(driven);
            }
        }

        var distinct = new List<Transform>(driven.Count);
        foreach (var t in driven)
        {
            if (!distinct.Contains(t))
            {
                distinct.Add(t);
            }
        }

        _driven = [.. distinct];
        _input = new Quaternion[_driven.Length];
        _written = new Quaternion[_driven.Length];
        _hasWritten = new bool[_driven.Length];
        _valid = new bool[_constraints.Count];
        for (var i = 0; i < _constraints.Count; i++)
        {
            _valid[i] = _constraints[i].Bind();
        }

        _animator = GetComponent<Animator>();
        _built = true;
        _builtLayerCount = layers.Count;
    }

    /// <summary>Evaluates the rigs now (also while the builder or its animator is disabled).</summary>
    public void Evaluate()
    {
        if (!_built || layers.Count != _builtLayerCount)
        {
            Build();
        }

        var driven = _driven;
        for (var i = 0; i < driven.Length; i++)
        {
            var t = driven[i];
            if (t.IsDestroyed)
            {
                continue;
            }

            var now = t.LocalRotation;
            if (_hasWritten[i] && now == _written[i])
            {
                // Nothing posed this bone since the constraints turned it: start again from its pose before them.
                t.LocalRotation = _input[i];
                now = t.LocalRotation;
            }

            _input[i] = now;
        }

        for (var i = 0; i < _constraints.Count; i++)
        {
            var constraint = _constraints[i];
            var rig = _constraintRigs[i];
            if (!_valid[i] || constraint.IsDestroyed || rig.IsDestroyed || !constraint.IsActiveAndEnabled || !IsLayerActive(rig))
            {
                continue;
            }

            var w = RigMath.Clamp01(constraint.weight) * RigMath.Clamp01(rig.weight);
            if (w > 0f)
            {
                constraint.Solve(w);
            }
        }

        for (var i = 0; i < driven.Length; i++)
        {
            var t = driven[i];
            if (t.IsDestroyed)
            {
                continue;
            }

            _written[i] = t.LocalRotation;
            _hasWritten[i] = true;
        }
    }

    internal void StepFrame()
    {
        if (_animator is not null && !_animator.IsDestroyed && !_animator.IsActiveAndEnabled)
        {
            return;
        }

        Evaluate();
    }

    protected override void OnEnable() => RigSystem.Register(this);

    protected override void OnDisable() => RigSystem.Unregister(this);

    protected override void OnDestroy() => RigSystem.Unregister(this);

    private bool IsLayerActive(Rig rig)
    {
        if (layers.Count == 0)
        {
            return true;
        }

        foreach (var layer in layers)
        {
            if (ReferenceEquals(layer?.rig, rig) && layer.active)
            {
                return true;
            }
        }

        return false;
    }
}
