using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Track;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// What a first-time player is taught, once: "hold and drag to steer" with two chevrons sliding to
/// either side from the start of the first run until the player has steered a little, and "tap the
/// enemies" with a pulsing target at the first shooting moment until the first enemy falls. Each is
/// stored as done (<see cref="PlayerSettings.SteerHintDone"/>, <see cref="PlayerSettings.TapHintDone"/>)
/// and never shown again. Nothing of them catches a tap. Allocates nothing per frame.
/// </summary>
public sealed class FirstRunHints : Behaviour
{
    public const string SteerText = "hold and drag to steer";
    public const string TapText = "tap the enemies";
    public const string SteerName = "Steer Hint";
    public const string TapName = "Tap Hint";

    /// <summary>How far the player must steer (screen widths, summed) for the steering hint to be done.</summary>
    public const float SteeredEnough = 0.08f;

    public GameObject? steerHint;
    public RectTransform? leftChevron;
    public RectTransform? rightChevron;
    public GameObject? tapHint;
    public RectTransform? target;

    private float _steered;
    private bool _steerDone;
    private bool _tapDone;

    /// <summary>Builds both hints under <paramref name="canvas"/>, hidden.</summary>
    public static FirstRunHints Build(GameObject root, Transform canvas)
    {
        var hints = root.AddComponent<FirstRunHints>();

        var steer = UIFactory.Element(SteerName, canvas, UIDesign.Bottom, HintDesign.SteerPosition, HintDesign.PlateSize);
        UIFactory.AddImage(steer, UIDesign.TextPlate, raycastTarget: false);
        UIFactory.AddLabel(UIFactory.Stretched("Text", steer.Transform), SteerText, HintDesign.FontSize, Color.White);
        hints.leftChevron = Chevron("Left", steer.Transform, -1f);
        hints.rightChevron = Chevron("Right", steer.Transform, 1f);
        hints.steerHint = steer.GameObject;

        var tap = UIFactory.Element(TapName, canvas, UIDesign.Top, HintDesign.TapPosition, HintDesign.PlateSize);
        UIFactory.AddImage(tap, UIDesign.TextPlate, raycastTarget: false);
        UIFactory.AddLabel(UIFactory.Stretched("Text", tap.Transform), TapText, HintDesign.FontSize, Color.White);
        hints.target = Target(tap.Transform);
        hints.tapHint = tap.GameObject;

        steer.GameObject.SetActive(false);
        tap.GameObject.SetActive(false);
        return hints;
    }

    protected override void OnStart()
    {
        _steerDone = PlayerSettings.Get(PlayerSettings.SteerHintDone) == 1;
        _tapDone = PlayerSettings.Get(PlayerSettings.TapHintDone) == 1;
    }

    protected override void OnUpdate()
    {
        var playing = GameManager.gameStatus == GameManager.GameStatus.Play;
        var rider = GameManager.playerAgent;
        var alive = rider != null && !rider.IsDead;
        var wave = playing ? StageManager.instance?.CurrentStage?.CurrentMiniStageInfo : null;
        var shooting = alive && rider!.StateMachine.CurrentState == PlayerStateId.Shooting && wave is { IsEnded: false };
        var pulse = (float)Math.Sin(Time.RealtimeSinceStartup * 5.0);

        if (!_steerDone && playing && alive)
        {
            _steered += MathF.Abs(rider!.PlayerInputHelper.Direction.X);
            if (_steered >= SteeredEnough)
            {
                _steerDone = true;
                PlayerSettings.Set(PlayerSettings.SteerHintDone, 1);
            }
        }

        var showSteer = !_steerDone && playing && alive && !shooting;
        SetShown(steerHint, showSteer);
        if (showSteer && leftChevron != null && rightChevron != null)
        {
            var slide = HintDesign.ChevronReach * (0.5f + 0.5f * pulse);
            leftChevron.AnchoredPosition = new Vector2(-HintDesign.ChevronStart - slide, 0f);
            rightChevron.AnchoredPosition = new Vector2(HintDesign.ChevronStart + slide, 0f);
        }

        if (!_tapDone && shooting && AnyFallen(wave!))
        {
            _tapDone = true;
            PlayerSettings.Set(PlayerSettings.TapHintDone, 1);
        }

        var showTap = !_tapDone && shooting;
        SetShown(tapHint, showTap);
        if (showTap && target != null)
        {
            var scale = 1f + 0.18f * pulse;
            target.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private static bool AnyFallen(MiniStageInfo wave)
    {
        var enemies = wave.EnemyAgents;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] != null && enemies[i].IsDead)
            {
                return true;
            }
        }

        return false;
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }

    // A chevron of two bars pointing out to one side (side -1 left, 1 right).
    private static RectTransform Chevron(string name, Transform plate, float side)
    {
        var chevron = UIFactory.Element(name + " Chevron", plate, UIDesign.Centre, new Vector2(side * HintDesign.ChevronStart, 0f), new Vector2(60f, 60f));
        for (var i = 0; i < 2; i++)
        {
            var up = i == 0 ? 1f : -1f;
            var bar = UIFactory.Element(i == 0 ? "Upper" : "Lower", chevron.Transform, UIDesign.Centre, new Vector2(0f, up * 16f), new Vector2(54f, 16f));
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * up * MathF.PI / 4f);
            UIFactory.AddImage(bar, HintDesign.MarkColor, raycastTarget: false);
        }

        return chevron;
    }

    // A target to tap: a diamond ring round a dot, below the text.
    private static RectTransform Target(Transform plate)
    {
        var target = UIFactory.Element("Target", plate, UIDesign.Bottom, new Vector2(0f, -110f), new Vector2(120f, 120f));
        target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        UIFactory.AddImage(UIFactory.Element("Ring", target.Transform, UIDesign.Centre, Vector2.Zero, new Vector2(96f, 96f)), HintDesign.MarkColor, raycastTarget: false);
        UIFactory.AddImage(UIFactory.Element("Hole", target.Transform, UIDesign.Centre, Vector2.Zero, new Vector2(70f, 70f)), UIDesign.TextPlate, raycastTarget: false);
        UIFactory.AddImage(UIFactory.Element("Dot", target.Transform, UIDesign.Centre, Vector2.Zero, new Vector2(26f, 26f)), HintDesign.MarkColor, raycastTarget: false);
        return target;
    }
}

/// <summary>The designers' values of the first-run hints (reference screen 1080x1920, y up).</summary>
public static class HintDesign
{
    public static readonly Vector2 SteerPosition = new(0f, 520f);
    public static readonly Vector2 TapPosition = new(0f, -420f);
    public static readonly Vector2 PlateSize = new(720f, 110f);
    public const float FontSize = 58f;
    public static readonly Color MarkColor = new(1f, 0.86f, 0.3f);
    public const float ChevronStart = 420f;
    public const float ChevronReach = 40f;
}
