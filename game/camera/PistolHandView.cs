using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Cameras;

/// <summary>
/// The rider's pistol hand over the shoulder view: a forearm, a hand and the pistol it holds, drawn in the
/// view's lower right corner by an overlay camera of its own fixed lens (<see cref="lens"/>), on a layer that
/// only that camera draws. It shows from the end of the rider's trick for as long as the rider aims, rising
/// in from below; it turns its muzzle toward the screen spot of the rider's arms' aim (within
/// <see cref="maxTurn"/> of its rest), and kicks back each time one of the rider's guns fires. It has no
/// collider, so taps and the aiming ray pass through it, and it stays inside <see cref="ScreenBox"/>, which the
/// level check keeps clear of the running wave. The sleeve, the glove and the cuff wear the rider's own
/// materials (the cuff the selected skate's), taken each time the hand comes up.
/// </summary>
public sealed class PistolHandView : Behaviour
{
    /// <summary>
    /// Where the hand may be drawn, across the view (min x, min y, max x, max y; 0..1, y up): the lower right
    /// corner, a tenth of the view, away from its middle.
    /// </summary>
    public static readonly Vector4 ScreenBox = new(0.62f, 0f, 1f, 0.28f);

    /// <summary>The overlay camera that draws the hand; its object is on only while the hand shows.</summary>
    public Camera? lens;

    /// <summary>The grip: turned toward the aim, moved by the kick and the rise. The pistol and the glove are its children.</summary>
    public Transform? pivot;

    /// <summary>The forearm, laid each frame from the wrist toward <see cref="shoulderPosition"/>; its parts along its +Y.</summary>
    public Transform? forearm;

    /// <summary>The muzzle flash, grown for a moment at each shot (optional).</summary>
    public Transform? flash;

    /// <summary>The parts that wear the rider's materials, and where on the rider they are found (a bone, then a part of it).</summary>
    public MeshRenderer? sleeve;
    public MeshRenderer? glove;
    public MeshRenderer? cuff;
    public string sleeveBone = "";
    public string sleevePart = "";
    public string gloveBone = "";
    public string glovePart = "";
    public string cuffBone = "";
    public string cuffPart = "";

    /// <summary>The grip's place in the lens's space, metres, and where the shoulder the forearm comes from would be.</summary>
    public Vector3 handPosition = new(0.124f, -0.306f, 0.8f);
    public Vector3 shoulderPosition = new(0.75f, -0.42f, 0.45f);

    /// <summary>The wrist in the grip's space, metres.</summary>
    public Vector3 wristOffset = new(0f, -0.035f, -0.055f);

    /// <summary>The screen spot the pistol points at when the rider aims at nothing (0..1 across the view).</summary>
    public Vector2 restAim = new(0.5f, 0.5f);

    /// <summary>How far the aim may turn the pistol sideways from its rest, and up and down, degrees; how quickly it turns (per real second).</summary>
    public float maxTurn = 15f;
    public float maxPitchUp = 6f;
    public float maxPitchDown = 8f;
    public float turnRate = 16f;

    /// <summary>How far below its place the hand starts, metres, and the real seconds it takes to come up.</summary>
    public float raiseDrop = 0.22f;
    public float raiseSeconds = 0.2f;

    /// <summary>A shot's kick: the muzzle up by degrees, the grip back by metres, fading at this rate per real second.</summary>
    public float kickDegrees = 8f;
    public float kickBack = 0.035f;
    public float kickRate = 14f;

    /// <summary>How far along the lens's ray through the aimed spot the pistol points, metres.</summary>
    public float aimDistance = 25f;

    private PlayerAgent? _agent;
    private Material? _sleeveMaterial;
    private Material? _gloveMaterial;
    private Material? _cuffMaterial;
    private Quaternion _aim = Quaternion.Identity;
    private float _raise;
    private float _kick;
    private int _shots;
    private bool _shown;

    /// <summary>Whether the hand is drawn now.</summary>
    public bool Shown => _shown;

    /// <summary>How far the pistol now turns from its rest, degrees.</summary>
    public float Turn => Rotations.Angle(_aim, RestRotation());

    /// <summary>The kick left from the last shot, 0..1.</summary>
    public float Kick => _kick;

    /// <summary>Whether the rider aims now: it shoots, and its trick is over.</summary>
    public static bool RiderAims(PlayerAgent? agent) =>
        agent != null && agent.StateMachine.CurrentState == PlayerStateId.Shooting
        && agent.StateMachine.GetCurrent<PlayerShootingState>() is { TrickEnded: true };

    protected override void OnStart() => Show(false);

    protected override void OnLateUpdate()
    {
        var agent = GameManager.playerAgent;
        var aims = RiderAims(agent) && lens != null && pivot != null;
        var dt = Time.UnscaledDeltaTime;
        if (!aims)
        {
            _raise = 0f;
            _kick = 0f;
            Show(false);
            return;
        }

        if (!_shown)
        {
            TakeRiderLooks(agent!);
            _aim = TargetRotation(agent!);
            _shots = ShotsOf(agent!);
            Show(true);
        }

        _raise = raiseSeconds > 0f ? MathF.Min(1f, _raise + dt / raiseSeconds) : 1f;
        var shots = ShotsOf(agent!);
        if (shots != _shots)
        {
            _shots = shots;
            _kick = 1f;
        }
        else
        {
            _kick *= MathF.Exp(-kickRate * dt);
        }

        _aim = Quaternion.Slerp(_aim, TargetRotation(agent!), 1f - MathF.Exp(-turnRate * dt));
        Pose();
    }

    /// <summary>Lays the grip, the forearm and the flash for the present aim, rise and kick.</summary>
    private void Pose()
    {
        var rise = 1f - _raise;
        var eased = rise * rise;
        var kick = _kick;
        var rotation = _aim * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -kickDegrees * kick * Rotations.Deg2Rad);
        var position = handPosition + new Vector3(0f, -raiseDrop * eased, 0f) + Vector3.Transform(new Vector3(0f, 0f, -kickBack * kick), _aim);
        pivot!.LocalRotation = rotation;
        pivot.LocalPosition = position;

        if (forearm != null)
        {
            var wrist = position + Vector3.Transform(wristOffset, rotation);
            var along = shoulderPosition + new Vector3(0f, -raiseDrop * eased, 0f) - wrist;
            var axis = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : -Vector3.UnitZ;
            forearm.LocalPosition = wrist;
            forearm.LocalRotation = FromUp(axis);
        }

        if (flash != null)
        {
            // Only the first moment of the kick shows a flame.
            var flame = kick > 0.55f ? (kick - 0.55f) / 0.45f : 0f;
            flash.LocalScale = new Vector3(flame);
        }
    }

    /// <summary>The grip's rotation that points the muzzle at the lens's ray through the aimed spot, within the turn's limits of the rest.</summary>
    private Quaternion TargetRotation(PlayerAgent agent)
    {
        var rest = RestRotation();
        var main = Camera.Main;
        var target = agent.ArmsAimTarget;
        if (main == null || target == null)
        {
            return rest;
        }

        var seen = main.WorldToViewportPoint(target.Position);
        if (!(seen.Z > 0.1f) || !float.IsFinite(seen.X) || !float.IsFinite(seen.Y))
        {
            return rest;
        }

        // Turned sideways and up or down from the rest, each within its limit.
        var (restYaw, restPitch) = YawPitch(Direction(restAim));
        var (yaw, pitch) = YawPitch(Direction(new Vector2(seen.X, seen.Y)));
        yaw = restYaw + Math.Clamp(yaw - restYaw, -maxTurn, maxTurn);
        pitch = restPitch + Math.Clamp(pitch - restPitch, -maxPitchDown, maxPitchUp);
        return Rotations.FromEuler(-pitch, yaw, 0f);
    }

    // A direction's turn about the up axis and its rise, degrees (+Z is 0, 0; right and up are positive).
    private static (float Yaw, float Pitch) YawPitch(Vector3 d) =>
        (MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg, MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Rotations.Rad2Deg);

    private Quaternion RestRotation() => Rotations.LookRotation(Direction(restAim), Vector3.UnitY);

    /// <summary>The unit direction in the lens's space from the grip to the point <see cref="aimDistance"/> along the lens's ray through <paramref name="viewport"/>.</summary>
    private Vector3 Direction(Vector2 viewport)
    {
        var fov = lens != null ? lens.fieldOfView : 50f;
        var ty = MathF.Tan(Math.Clamp(fov, 1f, 170f) * 0.5f * Rotations.Deg2Rad);
        var tx = ty * (lens != null ? lens.Aspect : 9f / 16f);
        var far = new Vector3((viewport.X * 2f - 1f) * tx, (viewport.Y * 2f - 1f) * ty, 1f) * aimDistance;
        return Vector3.Normalize(far - handPosition);
    }

    /// <summary>The shortest turn that takes +Y to the unit vector <paramref name="to"/>.</summary>
    private static Quaternion FromUp(Vector3 to)
    {
        var dot = to.Y;
        if (dot < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Cross(Vector3.UnitY, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    private static int ShotsOf(PlayerAgent agent)
    {
        var shots = 0;
        foreach (var gun in agent.Guns)
        {
            if (gun != null)
            {
                shots += gun.ShotsFired;
            }
        }

        return shots;
    }

    private void Show(bool shown)
    {
        if (_shown == shown && lens != null && lens.GameObject.ActiveSelf == shown)
        {
            return;
        }

        _shown = shown;
        if (lens != null)
        {
            lens.GameObject.SetActive(shown);
        }
    }

    /// <summary>Puts the rider's own materials (as they are now: a newly chosen skate shows) on the sleeve, the glove and the cuff.</summary>
    private void TakeRiderLooks(PlayerAgent agent)
    {
        if (!ReferenceEquals(agent, _agent))
        {
            _agent = agent;
            _sleeveMaterial = MaterialOf(agent, sleeveBone, sleevePart);
            _gloveMaterial = MaterialOf(agent, gloveBone, glovePart);
            _cuffMaterial = MaterialOf(agent, cuffBone, cuffPart);
        }

        Wear(sleeve, _sleeveMaterial);
        Wear(glove, _gloveMaterial);
        Wear(cuff, _cuffMaterial);
    }

    private static void Wear(MeshRenderer? part, Material? material)
    {
        if (part != null && material != null && !ReferenceEquals(part.SharedMaterial, material))
        {
            part.SharedMaterial = material;
        }
    }

    private static Material? MaterialOf(PlayerAgent agent, string bone, string part)
    {
        if (bone.Length == 0 || part.Length == 0)
        {
            return null;
        }

        var found = agent.Transform.FindDeep(bone)?.Find(part);
        return found != null && found.GameObject.GetComponent<MeshRenderer>() is { } renderer ? renderer.DrawMaterial : null;
    }
}
