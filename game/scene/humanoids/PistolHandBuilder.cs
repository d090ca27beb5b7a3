using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Cameras;
using static Skyrail.Game.Player.HumanoidBones;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// Builds the rider's pistol hand of the shoulder view (<see cref="PistolHandView"/>) under the main
/// camera: its overlay lens and the forearm, glove, cuff and pistol on the layer only that lens draws. The
/// main camera is told to leave that layer out.
/// </summary>
public static class PistolHandBuilder
{
    /// <summary>The layer of the hand's parts, drawn by the hand's lens alone: the last one, so the layers the game names from the first free one up keep their numbers.</summary>
    public const string LayerName = "Pistol Hand";

    public const int Layer = LayerMask.LayerCount - 1;

    /// <summary>The hand's lens: a fixed field of view of its own, whatever the shoulder camera's framing does.</summary>
    public const float FieldOfView = 50f;

    public const float Near = 0.05f;
    public const float Far = 5f;

    public static readonly Vector3 ForearmSize = new(0.046f, 0.46f, 0f);
    public static readonly Vector3 CuffSize = new(0.051f, 0.035f, 0f);
    public static readonly Vector3 FistSize = new(0.056f, 0.075f, 0.095f);
    public static readonly Vector3 FistOffset = new(0f, -0.035f, -0.012f);
    public static readonly Vector3 ThumbSize = new(0.02f, 0.02f, 0.06f);
    public static readonly Vector3 ThumbOffset = new(-0.03f, -0.004f, 0.012f);
    public static readonly Vector3 FlashSize = new(0.022f, 0.022f, 0.035f);
    public static readonly Color FlashColor = new(1f, 0.86f, 0.4f);

    /// <summary>Builds the hand under <paramref name="mainCamera"/> and keeps its layer out of that camera's view.</summary>
    public static PistolHandView Build(Camera mainCamera)
    {
        const int layer = Layer;
        LayerMask.SetLayerName(layer, LayerName);
        mainCamera.cullingMask &= ~(1 << layer);

        var root = HumanoidBuilder.AddChild("Pistol Hand", mainCamera.Transform, Vector3.Zero, layer);
        var view = root.GameObject.AddComponent<PistolHandView>();

        var lensObject = HumanoidBuilder.AddChild("Pistol Hand Lens", root, Vector3.Zero, layer);
        var lens = lensObject.GameObject.AddComponent<Camera>();
        lens.overlay = true;
        lens.cullingMask = 1 << layer;
        lens.fieldOfView = FieldOfView;
        lens.nearClipPlane = Near;
        lens.farClipPlane = Far;
        view.lens = lens;

        // The grip, with the pistol and the fist round it.
        var pivot = HumanoidBuilder.AddChild("Grip", lensObject, view.handPosition, layer);
        var model = HumanoidBuilder.AddChild(HumanoidGuns.ModelName, pivot, Vector3.Zero, layer);
        HumanoidGuns.AddPistolModel(model, layer);
        var fallbackGlove = new Material("Pistol Hand Glove") { Color = HumanoidRiderDesign.Palette.Hands };
        view.glove = HumanoidBuilder.AddMesh("Fist", pivot, HumanoidShape.Box, FistSize, FistOffset, default, fallbackGlove, layer);
        HumanoidBuilder.AddMesh("Thumb", pivot, HumanoidShape.Box, ThumbSize, ThumbOffset, new Vector3(0f, 8f, 0f), fallbackGlove, layer);
        var flash = HumanoidBuilder.AddMesh("Muzzle Flash", pivot, HumanoidShape.Box, FlashSize, HumanoidGuns.PistolMuzzle + new Vector3(0f, 0f, FlashSize.Z * 0.25f), new Vector3(0f, 0f, 45f),
            new Material("Pistol Hand Flash", ShaderKind.Unlit) { Color = FlashColor }, layer);
        flash.Transform.LocalScale = Vector3.Zero;
        view.pivot = pivot;
        view.flash = flash.Transform;

        // The forearm runs up its +Y from the wrist toward the shoulder, out of the view.
        var forearm = HumanoidBuilder.AddChild("Forearm", lensObject, Vector3.Zero, layer);
        var fallbackSleeve = new Material("Pistol Hand Sleeve") { Color = HumanoidRiderDesign.Palette.Sleeves };
        var fallbackCuff = new Material("Pistol Hand Cuff") { Color = HumanoidRiderDesign.SkateDeck };
        view.sleeve = HumanoidBuilder.AddMesh("Sleeve", forearm, HumanoidShape.Capsule, ForearmSize, new Vector3(0f, ForearmSize.Y * 0.5f, 0f), default, fallbackSleeve, layer);
        view.cuff = HumanoidBuilder.AddMesh("Cuff", forearm, HumanoidShape.Cylinder, CuffSize, new Vector3(0f, CuffSize.Y * 0.5f + 0.01f, 0f), default, fallbackCuff, layer);
        view.forearm = forearm;

        view.sleeveBone = RightLowerArm;
        view.sleevePart = "Forearm";
        view.gloveBone = RightHand;
        view.glovePart = "Hand";
        view.cuffBone = HumanoidTemplates.RightSkateName;
        view.cuffPart = "Deck";
        return view;
    }
}
