using Skyrail.Engine.Scenes;
using Skyrail.Game.Scene.Combat;
using Skyrail.Game.Scene.Stress;
using Skyrail.Showcases.Effects;
using Skyrail.Showcases.Humanoids;
using Skyrail.Showcases.Render;
using Skyrail.Showcases.Track;

namespace Skyrail.Showcases;

/// <summary>
/// Every showcase scene by the name the command line gives it (<c>--scene lineup</c>); its build
/// index is accepted as an alias (<c>--scene 110</c>). A new showcase is one more row here.
/// </summary>
public static class ShowcaseCatalog
{
    /// <summary>One showcase: the name to ask for it by, its build index, and what it shows.</summary>
    public sealed record Entry(string Name, int BuildIndex, string Shows);

    public static IReadOnlyList<Entry> Entries { get; } =
    [
        new("lineup", HumanoidShowcases.LineUp, "the rider riding between an idle enemy and an aiming one"),
        new("fall", HumanoidShowcases.RiderFalls, "the rider hits an obstacle and falls as a ragdoll"),
        new("hit", HumanoidShowcases.EnemyHit, "an aiming enemy is shot in the head and falls"),
        new("aim", HumanoidShowcases.RiderAims, "the rider aims its spine and both arms"),
        new("tricks", HumanoidShowcases.RiderTricks, "the rider plays its six tricks"),
        new("demo", DemoScene.BuildIndex, "the render test scene (also --demo)"),
        new("effects", EffectsScene.BuildIndex, "particles and a trail on their own"),
        new("stress", StressSceneBuilder.BuildIndex, "a full level at its busiest: the game scene, 20 enemies with the dead tumbling, 200 coins, 30 bullets"),
        new("combat", CombatMomentScene.BuildIndex, "the heaviest moment of combat held still: 12 enemies aiming, 6 dead, 30 bullets, blood and muzzle effects"),
        new("track", TrackScene.BuildIndex, "a road, a ramp and speed lanes built along their splines"),
    ];

    /// <summary>The showcase of that name (any case) or build index; null when there is none.</summary>
    public static Entry? Find(string nameOrIndex)
    {
        var trimmed = nameOrIndex.Trim();
        var isIndex = int.TryParse(trimmed, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index);
        foreach (var entry in Entries)
        {
            if (isIndex ? entry.BuildIndex == index : string.Equals(entry.Name, trimmed, StringComparison.OrdinalIgnoreCase))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// Registers every showcase with the scene manager; the render test scene is built with <paramref name="demo"/>,
    /// the stress scene with <paramref name="stressEnemies"/> standing enemies.
    /// </summary>
    public static void Register(DemoScene.Options demo, int stressEnemies = StressDesign.Enemies)
    {
        HumanoidShowcases.Register();
        DemoScene.Register(demo);
        EffectsScene.Register();
        StressSceneBuilder.Register(stressEnemies);
        CombatMomentScene.Register();
        TrackScene.Register();
    }
}
