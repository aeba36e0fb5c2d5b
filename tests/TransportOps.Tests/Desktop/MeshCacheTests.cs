/*
 * Checks that the mesh cache drops entries for scenes that are gone and keeps those still in use.
 * Two scenes are loaded in turn on a headless host, and a local function stands in for a frame's
 * draw by releasing stale meshes and then asking the cache for the slots of each renderer's mesh.
 * The entry count after each phase shows what survived.
 */
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Desktop;

public class MeshCacheTests
{
    /// <summary>Meshes without triangles take a GPU slot in the cache but make no GL call, so the cache's
    /// bookkeeping can be checked without a window.</summary>
    private static Mesh Empty(string name) => new() { Name = name };

    [Fact]
    public void SceneLoad_ReleasesTheMeshesOfTheUnloadedScene_AndKeepsSharedAndCarriedOnes()
    {
        var shared = Empty("shared");
        var carried = Empty("carried");
        var host = new TestHost();
        var scenes = host.Engine.Scenes;
        void Renderer(Engine e, string name, Mesh mesh, bool hidden = false)
        {
            var o = e.CreateObject(name);
            o.AddComponent<MeshRenderer>().Mesh = mesh;
            if (hidden) o.SetActive(false);
        }
        int loads = 0;
        scenes.Add("A", e =>
        {
            // Each load of A builds new mesh objects for "own" and "hidden", so the entries of an
            // earlier load can't be reused and must be released.
            loads++;
            Renderer(e, "shared", shared);
            Renderer(e, "own", Empty($"own {loads}"));
            Renderer(e, "hidden", Empty($"hidden {loads}"), hidden: true);
        });
        scenes.Add("B", e => Renderer(e, "shared", shared));
        scenes.LoadNow("A");
        var keeper = host.Engine.CreateObject("keeper");
        keeper.AddComponent<MeshRenderer>().Mesh = carried;
        // Must be set before the next load, or the keeper would go with scene A.
        keeper.KeepOnSceneLoad();

        using var cache = new MeshCache();
        void DrawAll()
        {
            cache.ReleaseUnusedAfterSceneLoad(host.Engine);
            foreach (var r in host.Engine.FindComponents<MeshRenderer>(includeHidden: true)) cache.Slots(r.Mesh!);
        }
        DrawAll();
        Assert.Equal(4, cache.Count);
        // Without releases, the ten reloads of A would add two entries each, ending at 24 instead
        // of 4.
        for (int i = 0; i < 20; i++)
        {
            scenes.LoadNow(i % 2 == 0 ? "B" : "A");
            DrawAll();
        }
        Assert.Equal(4, cache.Count); // the last load was A: shared, carried, its own and its hidden one
        scenes.LoadNow("B");
        DrawAll();
        Assert.Equal(2, cache.Count);
        Assert.NotNull(shared.BackendHandle);
        Assert.NotNull(carried.BackendHandle);
    }
}
