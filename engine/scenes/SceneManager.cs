using Skyrail.Engine.Core;

namespace Skyrail.Engine.Scenes;

/// <summary>
/// Scenes are built by code: a builder registered under a build index. Loading destroys every object
/// not marked to survive scene loads, builds the new scene with creation steps held back, then runs
/// the creation steps of everything it built; the scene-start steps follow before the first update.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> _builders = new();
    private static readonly HandlerList<Action<int>> _sceneLoaded = new();
    private static int? _pendingLoad;

    public static int ActiveSceneIndex { get; private set; } = -1;

    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>True while a scene is being torn down or built.</summary>
    public static bool IsLoading { get; private set; }

    /// <summary>How many scene loads have completed since start-up.</summary>
    public static int LoadCount { get; private set; }

    /// <summary>
    /// True while something holds a cover over the scene last loaded: its first frames, in which it is
    /// still being made ready (a fade from black, code run once out of sight), belong to its loading for
    /// whoever watches. Covers are held with <see cref="HoldCover"/> and end with <see cref="ReleaseCover"/>;
    /// a new load drops every cover of the scene before it.
    /// </summary>
    public static bool IsCovered => _covers > 0;

    private static int _covers;

    /// <summary>The token of no cover: what <see cref="ReleaseCover"/> leaves behind.</summary>
    public const int NoCover = -1;

    /// <summary>Holds a cover over the scene being built or last loaded; returns the token that releases it.</summary>
    public static int HoldCover()
    {
        _covers++;
        return CoverToken;
    }

    /// <summary>
    /// Releases the cover held with <paramref name="token"/> and sets the token to <see cref="NoCover"/>,
    /// so a second release does nothing; one held over an earlier scene releases nothing.
    /// </summary>
    public static void ReleaseCover(ref int token)
    {
        if (token == CoverToken && _covers > 0)
        {
            _covers--;
        }

        token = NoCover;
    }

    // The scene being built counts as the load about to complete.
    private static int CoverToken => IsLoading ? LoadCount + 1 : LoadCount;

    /// <summary>Set by the host while a frame runs: loads asked for inside a frame wait for its end.</summary>
    internal static bool DeferLoads { get; set; }

    public static void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[buildIndex] = (name ?? "", build);
    }

    public static bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Runs after each scene load, once the new scene's creation steps have run.</summary>
    public static void AddSceneLoadedListener(Action<int> listener) => _sceneLoaded.Add(listener);

    public static void RemoveSceneLoadedListener(Action<int> listener) => _sceneLoaded.Remove(listener);

    /// <summary>Loads a scene: at the end of the current frame when asked inside one, else at once.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            Log.Error($"There is no scene with build index {buildIndex}.");
            return;
        }

        if (DeferLoads)
        {
            _pendingLoad = buildIndex;
            return;
        }

        LoadNow(buildIndex);
    }

    public static void ReloadActiveScene()
    {
        if (ActiveSceneIndex < 0)
        {
            Log.Error("No scene is loaded, so none can be reloaded.");
            return;
        }

        LoadScene(ActiveSceneIndex);
    }

    internal static void RunPendingLoad()
    {
        if (_pendingLoad is not { } index)
        {
            return;
        }

        _pendingLoad = null;
        LoadNow(index);
    }

    private static void LoadNow(int buildIndex)
    {
        var (name, build) = _builders[buildIndex];
        IsLoading = true;
        _covers = 0;
        try
        {
            SceneRuntime.FlushDestroys();
            SceneRuntime.DestroySceneObjects();
            ActiveSceneIndex = buildIndex;
            ActiveSceneName = name;

            var first = SceneRuntime.StagedCount;
            SceneRuntime.BeginStaging();
            try
            {
                var buildCall = new BuildCall(name);
                Dispatcher.Call(build, null, ref buildCall);
            }
            finally
            {
                SceneRuntime.EndStaging(first);
            }
        }
        finally
        {
            IsLoading = false;
        }

        LoadCount++;
        var call = new LoadedCall(buildIndex);
        Dispatcher.CallAll(_sceneLoaded, null, ref call);
    }

    private readonly struct BuildCall(string name) : IHandlerCall<Action>
    {
        public void Call(Action handler) => handler();

        public string Describe(Action handler) => $"Building the scene '{name}'";
    }

    private readonly struct LoadedCall(int buildIndex) : IHandlerCall<Action<int>>
    {
        public void Call(Action<int> handler) => handler(buildIndex);

        public string Describe(Action<int> handler) => "A scene-loaded listener";
    }

    internal static void Reset()
    {
        _builders.Clear();
        _sceneLoaded.Clear();
        _pendingLoad = null;
        ActiveSceneIndex = -1;
        ActiveSceneName = "";
        IsLoading = false;
        LoadCount = 0;
        _covers = 0;
        DeferLoads = false;
    }
}
