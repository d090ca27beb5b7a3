using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Track;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// Switches off the track of the stages behind the rider: when the rider lands on a stage's road, the
/// roads, ramps, lanes and barriers of every stage before it are never seen or met again, so they stop
/// being drawn and tested. Done at each landing, never per frame.
/// </summary>
public sealed class TrackCulling : Behaviour
{
    /// <summary>Each stage's track object, in stage order.</summary>
    public GameObject[] stages = [];

    /// <summary>Each stage's road, in stage order.</summary>
    public SplineInfo[] roads = [];

    private PlayerParent? _rider;
    private Action<bool> _onJump = null!;

    /// <summary>Stages switched off so far (those before the rider's road).</summary>
    public int CulledStages { get; private set; }

    protected override void OnCreate() => _onJump = OnJump;

    protected override void OnStart()
    {
        var agent = GameManager.playerAgent;
        _rider = agent != null ? agent.PlayerParent : null;
        if (_rider != null)
        {
            _rider.onJumpBeginOrEnd += _onJump;
        }
    }

    protected override void OnDestroy()
    {
        if (_rider != null)
        {
            _rider.onJumpBeginOrEnd -= _onJump;
        }
    }

    private void OnJump(bool takeOff)
    {
        if (takeOff || _rider == null)
        {
            return;
        }

        // The landing is told while the rider is still on the ramp it flew from: the road before that
        // ramp in the chain is the stage left behind, and every stage up to it goes.
        var chain = _rider.SplineInfos;
        var left = -1;
        for (var i = Math.Min(_rider.CurrentSplineIndex, chain.Count - 1); i >= 0 && left < 0; i--)
        {
            left = Array.IndexOf(roads, chain[i]);
        }

        for (var i = CulledStages; i <= left; i++)
        {
            if (stages[i] != null)
            {
                stages[i].SetActive(false);
            }
        }

        CulledStages = Math.Max(CulledStages, left + 1);
    }
}
