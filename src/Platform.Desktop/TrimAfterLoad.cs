using System.Runtime;
using System.Runtime.InteropServices;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Hands memory back to the system once a scene has loaded and settled: a scene's build and its first
/// seconds (art made, meshes uploaded, scenery merged into batches) leave garbage in the managed heap and
/// freed blocks in the C heap, which both allocators otherwise keep resident for good. A second after each
/// load, one compacting collection; the GPU copies of textures it collected (those the last scene made for
/// itself) are freed; then (on Linux) the C allocator returns its free pages.
/// </summary>
internal sealed class TrimAfterLoad
{
    /// <summary>Frames after a load before the trim: the first frames upload and the batches form by then.</summary>
    public const int FramesAfterLoad = 60;

    private int _seenLoad = -1;
    private int _frames;
    private bool _pending;

    /// <summary>Called once a frame after it is presented.</summary>
    public void AfterFrame(Engine engine)
    {
        int load = engine.Scenes.LoadCount;
        if (load != _seenLoad)
        {
            _seenLoad = load;
            _frames = 0;
            _pending = true;
        }
        if (!_pending || ++_frames < FramesAfterLoad) return;
        _pending = false;
        Trim();
    }

    public static void Trim()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GpuTextures.ReleaseCollected();
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // glibc's: gives the heap's free pages back (musl and others lack it; the catch above covers them).
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
