using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Track;

namespace Skyrail.Game.Economy;

/// <summary>
/// Owns the rider's two skates. A ramp is taken only when both skates reach its trigger within
/// <see cref="waitBeforeOtherSkateOnRamp"/> seconds of real time; when only one does, the moving rider
/// falls. Speed lanes are reported through the skates, so both skates report each lane. It is also the
/// shop's provider: it holds the skates for sale and dresses both skates with the selected one's texture.
/// </summary>
public class PlayerSkatesManager : Behaviour, IShopItemInfoProvider
{
    public const string NoTextureLog = "shopItemInfo doesn't have a texture!";

    /// <summary>The skates for sale, in shop order; each record's texture is the skates' look.</summary>
    public ShopItemInfo[] shopItemInfos = [];

    private readonly List<Skate> _found = new(2);
    private Action<bool> _onJump = null!;
    private PlayerParent? _listenedParent;

    // Ramps taken so far; a skate's window that closes with no ramp taken since its own entry makes the
    // rider fall. Each open window keeps that count in a slot of a small ring (a window lasts half a
    // second, so a handful of slots is plenty), read by a callback made once per slot.
    private const int WindowSlots = 8;
    private readonly int[] _takenAtEntry = new int[WindowSlots];
    private readonly Action[] _windowCloses = new Action[WindowSlots];
    private int _nextWindow;
    private int _rampsTaken;

    /// <summary>How long the other skate has to reach a ramp after one skate did, seconds of real time.</summary>
    public float waitBeforeOtherSkateOnRamp = 0.5f;

    /// <summary>The rider's skates, found when created.</summary>
    public Skate[] Skates { get; private set; } = [];

    /// <summary>Skates that have reached the current ramp since the last landing.</summary>
    public int RampCount { get; private set; }

    internal PlayerAgent Agent { get; private set; } = null!;

    internal bool IsRiderDead
    {
        get
        {
            var rider = GameManager.playerAgent ?? Agent;
            return rider != null && rider.IsDead;
        }
    }

    protected override void OnCreate()
    {
        GetComponentsInChildren(_found);
        Skates = [.. _found];
        foreach (var skate in Skates)
        {
            skate.Init(this);
        }

        Agent = GetComponent<PlayerAgent>()!;
        _onJump = OnJump;
        for (var i = 0; i < WindowSlots; i++)
        {
            var slot = i;
            _windowCloses[i] = () => CheckOtherSkate(_takenAtEntry[slot]);
        }
    }

    protected override void OnStart()
    {
        var parent = Agent.PlayerParent;
        if (parent != null)
        {
            parent.onJumpBeginOrEnd += _onJump;
            _listenedParent = parent;
        }
    }

    protected override void OnDestroy()
    {
        if (_listenedParent != null)
        {
            _listenedParent.onJumpBeginOrEnd -= _onJump;
        }

        Tweens.Kill(this);
    }

    /// <summary>A new list of <see cref="shopItemInfos"/>, in order.</summary>
    public List<ShopItemInfo> GetShopItemInfos() => [.. shopItemInfos];

    /// <summary>Puts the texture of item <paramref name="i"/> on both skates; an item without one leaves them as they are.</summary>
    public void SelectedShopItemIndex(int i)
    {
        if ((uint)i >= (uint)shopItemInfos.Length)
        {
            return;
        }

        var info = shopItemInfos[i];
        foreach (var skate in Skates)
        {
            if (info.TryGetTexture(out var texture))
            {
                skate.ChangeMaterialsTexture(texture!);
            }
            else
            {
                Log.Warning(NoTextureLog);
            }
        }
    }

    /// <summary>A skate entered the trigger of the ramp <paramref name="splineInfo"/>.</summary>
    public void OnRamp(SplineInfo splineInfo)
    {
        if (RampCount > 2)
        {
            return;
        }

        RampCount++;
        var slot = _nextWindow;
        _nextWindow = (_nextWindow + 1) % WindowSlots;
        _takenAtEntry[slot] = _rampsTaken;
        Tweens.DelayedCall(waitBeforeOtherSkateOnRamp, _windowCloses[slot], ignoreTimeScale: true).SetTarget(this);
        if (RampCount != 2)
        {
            return;
        }

        _rampsTaken++;
        Agent.PlayerParent.JumpFromRamp(splineInfo);
        // The current stage, unless the ramp is another's: a stage whose waves have not ended yet must not
        // take the next stage's ramp for its own.
        StageManager.instance?.StageOfRamp(splineInfo.Transform)?.SelectRampStages(splineInfo.Transform);
        Agent.PlayerMoveHandler.RecoverRotation();
    }

    // The window of one skate's entry closed. The landing resets the count, so the count alone cannot
    // tell a clean jump that landed within the window from a skate that was alone: a fall needs that
    // no ramp was taken since this entry.
    private void CheckOtherSkate(int takenAtEntry)
    {
        if (_rampsTaken == takenAtEntry && RampCount <= 1 && Agent.StateMachine.CurrentState == PlayerStateId.Moving)
        {
            Agent.FallDown(new PlayerFallDownState.FallDownInfo { shake = true, slowMo = false, cause = FailCause.Gap });
        }
    }

    private void OnJump(bool status)
    {
        if (!status)
        {
            RampCount = 0;
        }
    }
}
