using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;

namespace Skyrail.Tests.Kit.Pooling;

/// <summary>A scene with a pool registry and the poolers a test asks for, built as a scene load builds it.</summary>
internal sealed class PoolScene
{
    public static readonly Quaternion TemplateRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
    public static readonly Vector3 TemplateScale = new(2f, 2f, 2f);

    public Host Host { get; }

    public PoolerHandler Handler { get; private set; } = null!;

    public List<Pooler> Poolers { get; } = new();

    private PoolScene(Host host) => Host = host;

    /// <summary>A plain template: a cube-like object turned a quarter round, scale 2, with no pool component of its own.</summary>
    public static Template Plain(string name = "Plain") => new(name, () =>
    {
        var go = new GameObject(name);
        go.Transform.LocalRotation = TemplateRotation;
        go.Transform.LocalScale = TemplateScale;
        return go;
    });

    /// <summary>A one-shot effect: a burst of particles that live <paramref name="lifetime"/> seconds.</summary>
    public static Template Effect(string name = "Effect", float lifetime = 0.5f) => new(name, () =>
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.1f;
        ps.playOnAwake = false;
        ps.startLifetime = FloatRange.Constant(lifetime);
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, 5)];
        return go;
    });

    /// <summary>
    /// Builds the scene: a registry object holding one child per pooler spec (tag, template, copies at
    /// creation, active), optionally nested under an intermediate child.
    /// </summary>
    public static PoolScene Build(params (string Tag, Template Template, int SpawnAtAwake)[] pools) => Build(null, pools);

    public static PoolScene Build(Action<PoolScene, GameObject>? extra, params (string Tag, Template Template, int SpawnAtAwake)[] pools)
    {
        var scene = new PoolScene(TestHost.Create());
        SceneManager.Register(0, "Pools", () =>
        {
            var root = new GameObject("Pools");
            root.Transform.Position = new Vector3(10f, 0f, 5f);
            scene.Handler = root.AddComponent<PoolerHandler>();
            foreach (var (tag, template, spawn) in pools)
            {
                scene.Poolers.Add(AddPooler(root.Transform, tag, template, spawn));
            }

            extra?.Invoke(scene, root);
        });
        scene.Host.LoadScene(0);
        return scene;
    }

    public static Pooler AddPooler(Transform parent, string tag, Template template, int spawnAtAwake, bool active = true)
    {
        var go = new GameObject("Pooler " + tag);
        go.Transform.SetParent(parent, false);
        var pooler = go.AddComponent<Pooler>();
        pooler.poolerTag = tag;
        pooler.objectToPool = template;
        pooler.spawnAtAwake = spawnAtAwake;
        go.SetActive(active);
        return pooler;
    }
}
