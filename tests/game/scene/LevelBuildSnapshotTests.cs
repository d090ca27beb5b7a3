/*
 * Turns a built level into text and compares that text with a stored file, one line per object.
 * For each record the theory calls Snapshot, which starts the game on it and lets Write walk the
 * level's transforms depth first, parent before children. Write passes each component to Describe,
 * and numbers go through F, V and Q so that they read alike under any culture. The stored files
 * depend on this exact format, so a change to what these helpers print calls for renewed snapshots
 * as much as a change to a level does.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Tests.App;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>
/// Each shipped record builds the level it built when its snapshot was taken, object by object: names
/// and order, activity, tags and layers, local poses, and every component with its designer fields, its
/// colliders' shapes, its meshes (vertex count and a digest of the vertices) and materials; a humanoid's
/// body, which comes whole from its template, by a digest of its parts. A change that
/// means to alter a record or a build renews the snapshot (SKYRAIL_RENEW_SNAPSHOTS=1) and says so.
/// </summary>
public class LevelBuildSnapshotTests
{
    private const string RenewVariable = "SKYRAIL_RENEW_SNAPSHOTS";

    /// <summary>
    /// The second argument of Range is a count, so this gives records 1 to 20 inclusive.
    /// </summary>
    public static TheoryData<int> Records => [.. Enumerable.Range(1, 20)];

    private static string SnapshotPath(int record) =>
        Path.Combine(AppProcess.RepositoryRoot, "tests", "game", "scene", "snapshots", $"level-{record}.txt");

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_builds_the_level_of_its_snapshot(int record)
    {
        var built = Snapshot(record);
        var path = SnapshotPath(record);
        // Renewing writes the file and returns before any comparison, so such a run only checks
        // that the right record was loaded.
        if (Environment.GetEnvironmentVariable(RenewVariable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, built);
            return;
        }

        Assert.True(File.Exists(path), $"No snapshot of record {record} at {path}; take one with {RenewVariable}=1.");
        // Both texts are split on '\n' alone, the ending Write appends, so the stored files must
        // keep plain line feeds.
        var expected = File.ReadAllText(path).Split('\n');
        var actual = built.Split('\n');
        var differences = new List<string>();
        // Runs to the end of the longer text, so objects missing or added at the end count too:
        // with 10 lines stored and 12 built, the last two are reported against "(nothing)". One
        // inserted object shifts all the lines after it, hence the stop at six differences.
        for (var i = 0; i < Math.Max(expected.Length, actual.Length) && differences.Count < 6; i++)
        {
            var e = i < expected.Length ? expected[i] : "(nothing)";
            var a = i < actual.Length ? actual[i] : "(nothing)";
            if (e != a)
            {
                differences.Add($"line {i + 1}:\n  was: {e}\n  now: {a}");
            }
        }

        Assert.True(differences.Count == 0, $"Record {record} builds another level than its snapshot ({expected.Length} lines then, {actual.Length} now):\n" + string.Join("\n", differences));
    }

    private static string Snapshot(int record)
    {
        GameRun.Start(settings: () => GameEntry.StartLevel = record, stepIntoMenu: false);
        var level = GameManager.instance!.LevelObject!;
        // Guards against comparing, or storing, a level other than the one asked for.
        Assert.Equal(record, GameManager.CurrentLevelInfo!.recordNumber);
        var text = new StringBuilder();
        Write(level.Transform, 0, text);
        return text.ToString();
    }

    /// <summary>
    /// Appends one line for the object, indented two spaces per depth, then its children in sibling
    /// order. Defaults (active, untagged, layer 0) are left out, so a mark appears only where an
    /// object departs from them.
    /// </summary>
    private static void Write(Transform t, int depth, StringBuilder text)
    {
        var go = t.GameObject;
        text.Append(' ', depth * 2).Append(go.Name);
        if (!go.ActiveSelf)
        {
            text.Append(" [inactive]");
        }

        if (!go.CompareTag(GameObject.UntaggedTag))
        {
            text.Append(" tag=").Append(go.Tag);
        }

        if (go.Layer != 0)
        {
            text.Append(" layer=").Append(go.Layer);
        }

        text.Append(" p=").Append(V(t.LocalPosition)).Append(" r=").Append(Q(t.LocalRotation)).Append(" s=").Append(V(t.LocalScale));
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            // The local pose is already on the line.
            if (c is Transform)
            {
                continue;
            }

            text.Append(" | ").Append(c.GetType().Name);
            Describe(c, text);
        }

        if (go.GetComponent<HumanoidRagdollHandler>() is not null && t.ChildCount > 0)
        {
            // A humanoid's body comes whole from its template: its bones and parts as one digest.
            var body = new StringBuilder();
            for (var i = 0; i < t.ChildCount; i++)
            {
                // Depth restarts at 0 in a separate buffer, so the digest does not change with how
                // deep the humanoid hangs in the level.
                Write(t.GetChild(i), 0, body);
            }

            var lines = body.ToString().Count(ch => ch == '\n');
            // The line count tells an added or lost part from a merely altered one; the digest is
            // the first 16 hex digits of the SHA-256. The return below keeps the children from
            // being written a second time in full.
            text.Append(" body=").Append(lines).Append(':').Append(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body.ToString())))[..16]).Append('\n');
            return;
        }

        text.Append('\n');
        for (var i = 0; i < t.ChildCount; i++)
        {
            Write(t.GetChild(i), depth + 1, text);
        }
    }

    private static void Describe(Component c, StringBuilder text)
    {
        switch (c)
        {
            // The first matching case wins, so the box, which also prints its centre and size,
            // stands ahead of the general collider.
            case BoxCollider box:
                text.Append(" box ").Append(V(box.Center)).Append(' ').Append(V(box.Size)).Append(box.IsTrigger ? " trigger" : "");
                break;
            case Collider collider:
                text.Append(collider.IsTrigger ? " trigger" : "");
                break;
            case MeshRenderer renderer:
                text.Append(' ').Append(renderer.Mesh?.Name).Append(' ').Append(renderer.Mesh is { } mesh ? Digest(mesh) : "-").Append(' ').Append(renderer.SharedMaterial?.Name);
                break;
            case SplinePath path:
                text.Append(" length=").Append(F((float)path.Length));
                break;
        }

        // The designers' fields of our own components (public instance fields of plain values).
        foreach (var field in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(c);
            // A value of a type not listed gives null here and is skipped below, while a field
            // that holds null prints "null" whatever its type. A reference to another engine
            // object prints only its name, so the walk does not follow it.
            var shown = value switch
            {
                float f => F(f),
                double d => F((float)d),
                Vector3 v => V(v),
                Vector2 v => $"({F(v.X)}, {F(v.Y)})",
                Quaternion q => Q(q),
                Color col => $"({F(col.R)}, {F(col.G)}, {F(col.B)}, {F(col.A)})",
                bool or int or string or Enum => Convert.ToString(value, CultureInfo.InvariantCulture),
                null => "null",
                EngineObject o => o ? o.Name : "destroyed",
                _ => null,
            };
            if (shown is not null)
            {
                text.Append(' ').Append(field.Name).Append('=').Append(shown);
            }
        }
    }

    /// <summary>
    /// Sums the rounded positions, weighting the axes 1, 3 and 7 and the vertices 1 to 7 in turn,
    /// so that swapped coordinates or neighbours tend to show. A single vertex (1, 2, 0) gives 17 +
    /// 1 * (1 + 6 + 0), printed as "v1:24"; (2, 1, 0) gives "v1:22".
    /// </summary>
    private static string Digest(Mesh mesh)
    {
        var sum = 17.0;
        var positions = mesh.Positions;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            sum += (i % 7 + 1) * (Math.Round(p.X, 3) + 3 * Math.Round(p.Y, 3) + 7 * Math.Round(p.Z, 3));
        }

        return $"v{positions.Length}:{sum.ToString("0.###", CultureInfo.InvariantCulture)}";
    }

    private static string F(float value)
    {
        // Keeps at most four decimals, so 1.50004 prints as "1.5". A tiny negative such as
        // -0.00001 would print as "-0", which is folded into "0" so that the sign of a rounding
        // error makes no difference.
        var s = value.ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    private static string Q(Quaternion q) => $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})";
}
