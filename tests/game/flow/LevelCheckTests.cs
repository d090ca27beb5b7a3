/*
 * Checks the level rules by writing small JSON records into a throwaway content folder and
 * comparing what the validator says about them. Two tables feed the theories: each row's stages
 * text goes through Record into Levels/2, and WithContent points the static Resources.ContentRoot
 * at the fixture while LevelValidation or LevelLoader runs, then puts the default root back. Ramp,
 * Wave and Tail are JSON pieces the rows assemble. The two facts take other routes: one hands a
 * LevelContent built in code straight to LevelCheck, the other runs ValidateAll over the shipped
 * content and then over a partly broken fixture.
 */
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// The rules of the ride, checked on level records as the game loads them and as --validate-levels
/// reports them: the shipped records all pass, and each broken fixture below breaks one rule and is
/// named by the field that breaks it.
/// </summary>
public class LevelCheckTests
{
    /// <summary>
    /// A closing stage: a straight road at y 6 from z 150 to z 300, so 150 m long. It starts 30 m
    /// beyond the end of the road in Ramp, which leaves a gap to jump. It carries no ramp because
    /// one on the last stage would have no road to land on, and that is a fault in itself. Expected
    /// texts depend on these numbers: a holder at 149 m puts its enemy at z 299, and one at 200 m
    /// is off the road.
    /// </summary>
    private const string Tail = """{ "road": { "points": [[0, 6, 150], [0, 6, 300]] } }""";

    /// <summary>
    /// A first stage with a 120 m road and a ramp 100 m along it. The fields follow a comma, so
    /// they must hold at least one JSON member and must not end in a comma. The double dollar makes
    /// single braces plain JSON and only the doubled ones a hole. Rows that need another ramp width
    /// cut the text "width": 6 with its comma out of the result, since otherwise the ramp would
    /// carry that key twice.
    /// </summary>
    private static string Ramp(string fields) =>
        $$"""{ "road": { "points": [[0, 6, 0], [0, 6, 120]] }, "ramps": [{ "distance": 100, "width": 6, {{fields}} }] }""";

    /// <summary>
    /// One wave with one enemy, its holder 40 m along the landing road. Enemy offsets are turned to
    /// face the rider, so x and z count backwards: on Tail, [3, 0, 0] stands at (-3, 6, 190), from
    /// 150 + 40, and [-2.5, 0, 22] at (2.5, 6, 168), from 190 - 22. Keep this in mind when working
    /// out the position a row expects. There is no comma at the end, so this piece goes last among
    /// a ramp's fields.
    /// </summary>
    private const string Wave = """ "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0]] }] """;

    /// <summary>A sound level of two stages and one jump; every broken row differs from it in one place.</summary>
    private static readonly string Sound = $"[{Ramp(Wave)}, {Tail}]";

    /// <summary>
    /// Each row holds a description used only in the failure message, the stages text, and a piece
    /// of the expected report. Rows about one road use a single stage, which is the last one and so
    /// needs no ramp. Roads are 8 m wide unless a row says otherwise, reaching from x -4 to 4: a
    /// lane at x 3.5 and 2 m wide ends at 4.5 and hangs off. Barriers at -1.5 (3 m wide) and 1.75
    /// (2.5 m wide) end at 0 and begin at 0.5, a gap of half a metre that counts as closed.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "no stage at all", "[]", "levelPf.stages: a level needs at least one stage" },
        { "a road of one point", """[{ "road": { "points": [[0, 6, 0]] } }]""", "stages[0].road.points: a road needs at least two points" },
        { "two points on top of each other", """[{ "road": { "points": [[0, 6, 0], [0, 6, 0.5], [0, 6, 90]] } }]""", "stages[0].road.points[1]: lies within a metre" },
        { "a road into the city's blocks", """[{ "road": { "points": [[0, 6, 0], [9, 6, 100]] } }]""", "stages[0].road.points: the road reaches x 8.25, into the city's blocks" },
        { "a road too long to measure", """[{ "road": { "points": [[0, 6, 0], [0, 6, 3e38]] } }]""", "stages[0].road.points: the road runs too far to be measured; a road runs at most 5000 m" },
        { "a road of 6 km", """[{ "road": { "points": [[0, 6, 0], [0, 6, 6000]] } }]""", "stages[0].road.points: the road runs 6000 m" },
        { "a road under the ground", """[{ "road": { "points": [[0, -2, 0], [0, -2, 100]] } }]""", "stages[0].road.points: the road dips to y -2, under the ground" },
        { "a ramp off its road", $"[{Ramp("\"distance\": 400, " + Wave)}, {Tail}]", "stages[0].ramps[0].distance: 400 m is not on its road" },
        { "a ramp out of the rider's reach", $$"""[{ "road": { "points": [[0, 6, 0], [0, 6, 120]], "width": 14 }, "ramps": [{ "distance": 100, "x": 5.5, "width": 1, {{Wave}} }] }, {{Tail}}]""", "stages[0].ramps[0].x: at x 5.5 and 1 m wide the rider" },
        { "a ramp too narrow for both skates", $"[{Ramp("\"x\": 0, \"width\": 0.2, " + Wave).Replace("\"width\": 6, ", "")}, {Tail}]", "sizes a ramp may have" },
        { "a ramp that names no wave", $"[{Ramp("\"height\": 3")}, {Tail}]", "stages[0].ramps[0].miniStages: a ramp that leads to the next stage must name the waves" },
        { "a wave without enemies", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 40 }, "enemies": [] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies: a wave needs at least one enemy" },
        { "waves on a last-stage ramp", $"[{Ramp(Wave)}]", "stages[0].ramps[0]: a ramp on the last stage's road has no road to land on" },
        { "a ramp of no wave on the last stage", $"[{Ramp("\"height\": 3")}]", "stages[0].ramps[0]: a ramp on the last stage's road has no road to land on" },
        { "two stages and no ramp", $$"""[{ "road": { "points": [[0, 6, 0], [0, 6, 120]] } }, {{Tail}}]""", "stages[0].ramps: a stage before the last needs a ramp" },
        { "a barrier where the rider starts", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 0, "x": 2 }] }]""", "stages[0].obstacles[0]: 0 m into the first road, where the rider starts" },
        { "a barrel where the rider starts", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "redBarrels": [{ "distance": 12, "x": -2 }] }]""", "stages[0].redBarrels[0]: 12 m into the first road" },
        { "a target's slide and a barrier closing the road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "shootingTargets": [{ "distance": 80, "x": -1.5 }], "obstacles": [{ "distance": 81, "x": 2.5, "width": 3 }] }]""", "stages[0].shootingTargets[0]: with the pieces beside it (a sliding target counts over its whole slide), it closes the road" },
        { "two barrels and a barrier closing the road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "redBarrels": [{ "distance": 80, "x": -2.5 }, { "distance": 80, "x": -1 }], "obstacles": [{ "distance": 79, "x": 1.6, "width": 3 }] }]""", "stages[0].redBarrels[0]: with the pieces beside it" },
        { "a landing behind the lip", $$"""[{{Ramp(Wave)}}, { "road": { "points": [[0, 6, 60], [0, 6, 300]] } }]""", "not ahead of its lip" },
        { "a jump too long to fly", $$"""[{{Ramp(Wave)}}, { "road": { "points": [[0, 6, 400], [0, 6, 600]] } }]""", "a jump must last 1 to 6 s" },
        { "an enemy above the shoulder view", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [3, 90, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies[0]: standing at (-3, 6, 190) it leaves the shoulder view" },
        { "an enemy behind a city block", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 50 }, "enemies": [[3, 0, 0], [-14.5, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies[1]: standing at (14.5, 6, 200) it is hidden by the city's block" },
        { "a wave too wide for its enemies to be framed tall", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 2 }, "enemies": [[6, 0, 0], [-6, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies[0]: standing at (-6, 6, 152) it stands too far to be seen" },
        { "a wave at the landing, behind the rider", $$"""[{{Ramp(""" "miniStages": [{ "shootPlayerAfterElapsed": 1, "holder": { "distance": 2 }, "enemies": [[-7, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies[0]: standing at (7, 6, 152) it is hidden behind the rider" },
        { "a wave whose nearest enemy stands where the rider's pistol hand is drawn", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[1, 0, 0], [-2.5, 0, 22]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies[1]: standing at (2.5, 6, 168) it is hidden behind the rider's pistol hand" },
        { "a wave framed with the rider filling the view", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 2 }, "enemies": [[0, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies[0]: standing at (0, 6, 152) it is framed with the rider covering" },
        { "a wave too far off to be seen", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 149 }, "enemies": [[3, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].enemies[0]: standing at (-3, 6, 299) it stands too far to be seen" },
        { "a wave that shoots before it can be cleared", $$"""[{{Ramp(""" "miniStages": [{ "shootPlayerAfterElapsed": 0.2, "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [-3, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].shootPlayerAfterElapsed: at 24 m/s this wave shoots" },
        { "later waves that run past their shot", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [-3, 0, 0], [0, 0, 3], [1, 0, 5]] }, { "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [-3, 0, 0], [0, 0, 3], [1, 0, 5]] }, { "holder": { "distance": 40 }, "enemies": [[3, 0, 0], [-3, 0, 0], [0, 0, 3], [1, 0, 5]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[2].shootPlayerAfterElapsed: at 24 m/s this wave shoots" },
        { "roads that cross", $$"""[{{Ramp(Wave)}}, { "road": { "points": [[0, 6, 140], [0, 6, 300]] } }, { "road": { "points": [[2, 7, 200], [2, 7, 350]] } }]""", "stages[2].road: runs into the road of stage 1" },
        { "barriers that close the road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 50, "x": -2, "width": 4 }, { "distance": 51, "x": 2, "width": 4 }] }]""", "stages[0].obstacles[0]: with the barriers beside it, it closes the road" },
        { "a speed lane off its road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "speedLanes": [{ "from": 150, "to": 260, "x": 0 }] }]""", "stages[0].speedLanes[0]: runs from 150 to 260 m" },
        { "a barrel off its road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "redBarrels": [{ "distance": 50, "x": 7 }] }]""", "stages[0].redBarrels[0]: a barrel at 50 m and x 7" },
        { "a target that slides off its road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "shootingTargets": [{ "distance": 50, "x": 2.5 }] }]""", "stages[0].shootingTargets[0]: a target at 50 m and x 2.5 slides" },
        { "a target past its road's end", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "shootingTargets": [{ "distance": 250, "x": 0 }] }]""", "stages[0].shootingTargets[0]: a target at 250 m" },
        { "a landing range past a quarter", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]], "afterJumpEvaluateVal": [0.1, 0.5] } }]""", "stages[0].road.afterJumpEvaluateVal" },
        { "a road too narrow", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]], "width": 2.5 } }]""", "stages[0].road.width: 2.5 m is outside 3..20 m" },
        { "a road too wide", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]], "width": 21 } }]""", "stages[0].road.width: 21 m is outside 3..20 m" },
        { "a speed lane hanging off the road's left side", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "speedLanes": [{ "from": 10, "to": 110, "x": -3.5, "width": 2 }] }]""", "stages[0].speedLanes[0]: at x -3.5 and 2 m wide it leaves the road (8 m wide)" },
        { "a speed lane hanging off the road's right side", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "speedLanes": [{ "from": 10, "to": 110, "x": 3.5, "width": 2 }] }]""", "stages[0].speedLanes[0]: at x 3.5 and 2 m wide it leaves the road (8 m wide)" },
        { "too many coins in a stack", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "coinStacks": [{ "from": 10, "to": 50, "count": 201 }] }]""", "stages[0].coinStacks[0]: 201 coins from 10 to 50 m" },
        { "a coin stack of no coins", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "coinStacks": [{ "from": 10, "to": 50, "count": 0 }] }]""", "stages[0].coinStacks[0]: 0 coins from 10 to 50 m" },
        { "a coin stack past its road's end", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "coinStacks": [{ "from": 150, "to": 250 }] }]""", "stages[0].coinStacks[0]: 8 coins from 150 to 250 m" },
        { "a coin stack running backwards", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "coinStacks": [{ "from": 50, "to": 10 }] }]""", "stages[0].coinStacks[0]: 8 coins from 50 to 10 m" },
        { "a ramp beside its road", $"[{Ramp("\"x\": -2.5, \"width\": 4, " + Wave).Replace("\"width\": 6, ", "")}, {Tail}]", "stages[0].ramps[0].x: at x -2.5 and 4 m wide it stands off its road (8 m wide)" },
        { "a ramp too short", $"[{Ramp("\"length\": 2, " + Wave)}, {Tail}]", "stages[0].ramps[0]: length 3..40 m, height 0.5..10 m and width 1..20 m are the sizes a ramp may have" },
        { "a ramp too long", $"[{Ramp("\"length\": 45, " + Wave)}, {Tail}]", "stages[0].ramps[0]: length 3..40 m, height 0.5..10 m and width 1..20 m are the sizes a ramp may have" },
        { "a wave that shoots after the landing", $$"""[{{Ramp(""" "miniStages": [{ "shootPlayerAfterElapsed": 1.5, "holder": { "distance": 40 }, "enemies": [[3, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].shootPlayerAfterElapsed: 1.5 is not a fraction of the jump within 0..1" },
        { "a wave beyond the landing road", $$"""[{{Ramp(""" "miniStages": [{ "holder": { "distance": 200 }, "enemies": [[3, 0, 0]] }] """)}}, {{Tail}}]""", "stages[0].ramps[0].miniStages[0].holder.distance: 200 m is not on the road the jump lands on (150 m)" },
        { "a barrier beside its road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 50, "x": -4.5, "width": 1 }] }]""", "stages[0].obstacles[0]: a barrier 1 m wide and 1.2 m high at x -4.5 must stand on its road (8 m wide)" },
        { "a barrier too wide", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 50, "x": 0, "width": 25 }] }]""", "stages[0].obstacles[0]: a barrier 25 m wide" },
        { "a barrier too high", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 50, "x": 2, "height": 12 }] }]""", "stages[0].obstacles[0]: a barrier 2 m wide and 12 m high" },
        { "a barrier past its road's end", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 250, "x": 0 }] }]""", "stages[0].obstacles[0].distance: 250 m is not on its road" },
        { "barriers listed right to left that close the road", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 50, "x": 2, "width": 4 }, { "distance": 51, "x": -2, "width": 4 }] }]""", "stages[0].obstacles[0]: with the barriers beside it, it closes the road" },
        { "roads that cross off the middle line", """[{ "road": { "points": [[-4, 6, 0], [-4, 6, 100]] } }, { "road": { "points": [[-4, 6, 60], [-4, 6, 200]] } }]""", "stages[1].road: runs into the road of stage 0 near (-4, 6, " },
        { "a low jump that skims the ground to a road on it", $$"""[{{Ramp("\"height\": 0.5, " + Wave)}}, { "road": { "points": [[0, 0, 165], [0, 0, 400]] } }]""", "stages[0].ramps[0]: its jump dips to the ground near" },
        { "a jump off a diagonal road's long ramp into the blocks", $$"""[{ "road": { "points": [[-7, 6, 0], [7, 6, 14]], "width": 3 }, "ramps": [{ "distance": 5, "x": 0, "width": 3, "length": 40, {{Wave}} }] }, { "road": { "points": [[0, 6, 60], [0, 6, 200]] } }]""", "stages[0].ramps[0]: its jump flies into the city's blocks near" },
        { "a broken road after a sound one", """[{ "road": { "points": [[0, 6, 0], [0, 6, 100]] } }, { "road": { "points": [[0, 6, 150]] } }]""", "stages[1].road.points: a road needs at least two points, not 1" },
        { "a speed lane running backwards", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "speedLanes": [{ "from": 110, "to": 10, "x": 0 }] }]""", "stages[0].speedLanes[0]: runs from 110 to 10 m" },
        { "a barrel past its road's end", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "redBarrels": [{ "distance": 250, "x": 0 }] }]""", "stages[0].redBarrels[0]: a barrel at 250 m and x 0" },
        { "a ramp too low", $"[{Ramp("\"height\": 0.2, " + Wave)}, {Tail}]", "stages[0].ramps[0]: length 3..40 m, height 0.5..10 m and width 1..20 m are the sizes a ramp may have" },
        { "a ramp too high", $"[{Ramp("\"height\": 12, " + Wave)}, {Tail}]", "stages[0].ramps[0]: length 3..40 m, height 0.5..10 m and width 1..20 m are the sizes a ramp may have" },
        { "a ramp just out of the rider's reach on the left", $"[{Ramp("\"x\": -3.5, \"width\": 1, " + Wave).Replace("\"width\": 6, ", "")}, {Tail}]", "stages[0].ramps[0].x: at x -3.5 and 1 m wide the rider (reaching 3 m either side) cannot put both skates on it" },
        { "a ramp's own landing range past a quarter", $"[{Ramp("\"afterJumpEvaluateVal\": [0.1, 0.5], " + Wave)}, {Tail}]", "stages[0].ramps[0].afterJumpEvaluateVal: [0.1, 0.5] must be two percents" },
        { "a landing range that makes the jump too long", $$"""[{{Ramp(Wave)}}, { "road": { "points": [[0, 6, 150], [0, 6, 600]], "afterJumpEvaluateVal": [0.25, 0.25] } }]""", "stages[0].ramps[0]: its jump at 14 m/s lasts" },
        { "barriers whose gap is narrower than the rider", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 50, "x": -1.5, "width": 3 }, { "distance": 50, "x": 1.75, "width": 2.5 }] }]""", "stages[0].obstacles[0]: with the barriers beside it, it closes the road" },
        { "a stage ending too soon", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] } }], "stageTiming": { "delayBeforeStageEndAction": 11 }""", "levelPf.stageTiming: each delay" },
        { "a shot camera before its time", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] } }], "stageTiming": { "delayBeforeGotShotCam": -1 }""", "levelPf.stageTiming: each delay" },
        { "a trigger range upside down", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] } }], "stageTiming": { "delayBeforeEnemiesTriggerRange": [3, 1] }""", "levelPf.stageTiming: each delay" },
        { "a trigger range too long", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] } }], "stageTiming": { "delayBeforeEnemiesTriggerRange": [0, 12] }""", "levelPf.stageTiming: each delay" },
        { "a trigger range below zero", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] } }], "stageTiming": { "delayBeforeEnemiesTriggerRange": [-1, 1] }""", "levelPf.stageTiming: each delay" },
        { "delays out of range", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] } }], "stageTiming": { "delayBetweenMiniStages": 30 }""", "levelPf.stageTiming: each delay" },
    };

    /// <summary>
    /// Follows each broken record down two routes, the report and the loader, so a rule that is
    /// reported but not enforced in play fails here, as does a record refused in play but reported
    /// under another field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_record_that_breaks_a_rule_is_named_by_its_field_and_is_not_played(string rule, string stages, string expected)
    {
        // Two levels are needed: record 2 is overwritten with the broken one, and record 1 stays
        // sound so that the loader has something to fall back to.
        using var content = ContentFixture.WithLevels(2);
        content.Write("Levels/2", Record(2, stages));

        // Validating a single record gives back one line, which opens with the resource path and
        // goes on with either ok or the problem.
        var line = WithContent(content, () => LevelValidation.Validate(2));

        // The start pins the record and the substring pins the field, so a row may quote just the
        // beginning of a message and leave computed figures out. Text after the quoted piece is
        // not checked. Ordinal comparison keeps the result the same under any culture.
        Assert.True(line.StartsWith("Levels/2: ", StringComparison.Ordinal) && line.Contains(expected, StringComparison.Ordinal), $"{rule}: {line}");
        // The game does not play it: it falls back to record 1, as for any bad record.
        var played = WithContent(content, () => LevelLoader.Playable(2, 2));
        // Record wrote the number 2 into the broken level, so a 2 here would mean the loader had
        // accepted it.
        Assert.Equal(1, played.recordNumber);
    }

    /// <summary>
    /// Records close to a limit but on the allowed side, as counterparts to rows in Broken. A stack
    /// of 200 coins passes where 201 is refused, and a stack of one coin may start and end at the
    /// same 10 m. The barriers cover x 2 to 3 and -3.5 to -0.5, which leaves 2.5 m between them;
    /// listing the right one first shows that the gap is found whatever the order.
    /// </summary>
    public static TheoryData<string, string> SoundRecords() => new()
    {
        { "the fixture every broken row differs from", Sound },
        { "coin stacks of one and of two hundred coins", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "coinStacks": [{ "from": 10, "to": 10, "count": 1 }, { "from": 20, "to": 190, "count": 200 }] }]""" },
        { "barriers listed right to left with a way through between them", """[{ "road": { "points": [[0, 6, 0], [0, 6, 200]] }, "obstacles": [{ "distance": 50, "x": 2.5, "width": 1 }, { "distance": 51, "x": -2, "width": 3 }] }]""" },
    };

    /// <summary>
    /// The control for the broken rows: if Ramp, Wave, Tail or the frame built by Record broke a
    /// rule themselves, rows could be refused for that instead of for their own slip. Run this
    /// first when many broken rows change at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(SoundRecords))]
    public void A_sound_record_passes_so_each_broken_row_fails_for_its_own_rule(string record, string stages)
    {
        using var content = ContentFixture.WithLevels(2);
        content.Write("Levels/2", Record(2, stages));

        var line = WithContent(content, () => LevelValidation.Validate(2));

        // The whole line is compared, so a problem of any kind fails the row, not just one about
        // the limit being tried.
        Assert.True(line == "Levels/2: ok", $"{record}: {line}");
    }

    /// <summary>
    /// Builds the content in code and calls the check directly, so neither JSON nor the content
    /// root plays a part. Both roads cover z 50 to 100, but at 3 m wide one spans x -6 to -3 and
    /// the other 3 to 6. A crossing test that looked at distance along the street alone would
    /// report them; the row in Broken with both roads at x -4 is the opposite case.
    /// </summary>
    [Fact]
    public void Roads_side_by_side_across_the_street_do_not_cross()
    {
        // Apart across the street, though each lies off the middle line at the same distances; only the
        // missing ramp between them is a fault.
        var content = new LevelContent
        {
            stages =
            [
                new StageRecord { road = new RoadRecord { points = [new(-4.5f, 6f, 0f), new(-4.5f, 6f, 100f)], width = 3f } },
                new StageRecord { road = new RoadRecord { points = [new(4.5f, 6f, 50f), new(4.5f, 6f, 200f)], width = 3f } },
            ],
        };

        // Single fails on none as well as on two or more, so a false crossing would show up here
        // as a second problem.
        var problem = Assert.Single(LevelCheck.Check(content));
        // A problem keeps its field apart from its message, and the path is written from levelPf
        // down.
        Assert.Equal("levelPf.stages[0].ramps", problem.Field);
    }

    /// <summary>
    /// Covers both results of the full run: 0 when every line is ok, and 1 when at least one record
    /// fails, with the remaining records still reported.
    /// </summary>
    [Fact]
    public void Every_shipped_record_passes_and_a_broken_one_makes_the_whole_check_fail()
    {
        // Set directly, without WithContent, because the default root is also what that helper
        // leaves behind; the test then does not depend on the root it happens to find.
        Resources.ContentRoot = Resources.DefaultContentRoot;
        var output = new StringWriter();
        Assert.Equal(0, LevelValidation.ValidateAll(output));
        // Trimming removes the carriage return that Windows line ends leave after a split on \n,
        // which would otherwise defeat the check on how a line ends. Dropping empty entries
        // removes the piece after the last line end.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(lines, l => Assert.EndsWith(": ok", l));
        // The check above passes on an empty list, so this lower bound is what catches a run that
        // found little or no content. It must stay at or below the number of lines the shipped
        // content yields.
        Assert.True(lines.Length >= 20, string.Join("\n", lines));

        // Three levels, so that a sound record comes before the two broken ones and the report can
        // be seen to treat them separately.
        using var content = ContentFixture.WithLevels(3);
        // Well-formed JSON that breaks a rule of the ride: a level with no stages.
        content.Write("Levels/2", Record(2, "[]"));
        // JSON cut off in the middle, so this record fails while it is being read, before any rule
        // can be applied. It must become a line of the report and not an exception that ends the
        // run.
        content.Write("Levels/3", "{ \"recordNumber\": 3, \"levelPf\": ");
        var broken = new StringWriter();
        Assert.Equal(1, WithContent(content, () => LevelValidation.ValidateAll(broken)));
        var brokenLines = broken.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One line each for the game info, the three levels, the environment and the skate shop. A
        // resource added to the fixture that ValidateAll also reports changes this count and the
        // slices below.
        Assert.Equal(6, brokenLines.Length);
        Assert.Equal(["Game Info: ok", "Levels/1: ok"], brokenLines[..2]);
        Assert.StartsWith("Levels/2: levelPf.stages: a level needs at least one stage", brokenLines[2]);
        // Only the path is fixed, since the rest of the line depends on how the reading failed;
        // the next assertion makes sure it is not a pass.
        Assert.StartsWith("Levels/3: ", brokenLines[3]);
        Assert.DoesNotContain(": ok", brokenLines[3]);
        // These come after both broken levels, which proves that the run carries on past a
        // failure. Their order is part of what is asserted.
        Assert.Equal(["Environments/Test: ok", "Shop/Skates: ok"], brokenLines[4..]);
    }

    /// <summary>
    /// Wraps a stages text in a complete level record; doubled braces stand for literal ones. The
    /// text is inserted as it is, so a row can close the array itself and add a neighbour: [...],
    /// "stageTiming": {...} lands beside stages inside levelPf, which is how the delay rows work.
    /// The environment named here must exist in the fixture.
    /// </summary>
    private static string Record(int n, string stages) =>
        $"{{ \"recordNumber\": {n}, \"environmentInfo\": \"Environments/Test\", \"levelPf\": {{ \"stages\": {stages} }} }}";

    /// <summary>
    /// Runs the action with the fixture as content root and passes its result on. The root is
    /// static, so the action has to finish its reading before it returns: a lazy result enumerated
    /// later would read the default content.
    /// </summary>
    private static T WithContent<T>(ContentFixture content, Func<T> action)
    {
        Resources.ContentRoot = content.Root;
        try
        {
            return action();
        }
        finally
        {
            // Runs even when the action throws, so a failing case does not leave later tests
            // pointing at its fixture, and it happens before the caller's using disposes that
            // fixture. It restores the default root and not the previous one, so after a nested
            // call the outer action would continue on the shipped content.
            Resources.ContentRoot = Resources.DefaultContentRoot;
        }
    }
}
