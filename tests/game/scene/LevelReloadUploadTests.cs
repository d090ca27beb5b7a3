using Skyrail.Engine.Cameras;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene;

/// <summary>The game scene's GPU meshes across a reload, counted through a stand-in for the window's uploader.</summary>
public class LevelReloadUploadTests
{
    /// <summary>Does each frame what the window's draw step does without a GPU, and counts what it would upload.</summary>
    private sealed class CountingDraw : IFrameSystem, IMeshUploader
    {
        private readonly DrawList _list = new(256);
        private readonly HashSet<int> _held = new();
        private int _next;

        public int Held => _held.Count;

        public int Drawn => _list.VisibleRenderers;

        public void Run(FramePhase phase)
        {
            if (phase == FramePhase.Draw && Camera.Main is { } camera)
            {
                _list.Build(camera, 960f);
                MeshCache.Flush();
            }
        }

        public int Upload(Mesh mesh)
        {
            _held.Add(_next);
            return _next++;
        }

        public void Release(int handle) => Assert.True(_held.Remove(handle));
    }

    [Fact]
    public void ReloadingTheSameLevelUploadsNoNewMeshAndLeavesNoneBehind()
    {
        var draw = new CountingDraw();
        var run = GameRun.Start(settings: () => MeshCache.Uploader = draw);
        run.Host.AddSystem(FramePhase.Draw, draw);
        // The same stretch of the level is played after each reload: the first one sees every mesh the
        // stretch shows, and the ones after must find them all.
        const float played = 3f;
        SceneManager.ReloadActiveScene();
        run.StepThroughReload();
        run.Wait(played);
        var uploads = MeshCache.Uploads;
        var held = draw.Held;
        Assert.True(draw.Drawn > 0 && uploads > 0, "the game scene drew nothing");

        for (var reload = 0; reload < 2; reload++)
        {
            SceneManager.ReloadActiveScene();
            run.StepThroughReload();
            run.Wait(played);

            Assert.Equal(uploads, MeshCache.Uploads);
            Assert.Equal(held, draw.Held);
        }
    }
}
