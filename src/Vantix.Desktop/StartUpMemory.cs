using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Vantix.Content.Scenes;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// Gives back the memory start-up used and let go: the art read or rasterised, the music loops,
/// the sounds rendered, the leaderboard's web host set up. The game allocates almost nothing per
/// frame once it runs, so the runtime would otherwise keep that garbage (tens of megabytes, most
/// of it large arrays that only a full collection frees) for the whole session, and the C
/// library would keep the native heaps the rasterising threads grew.
/// </summary>
/// <remarks>
/// A full compacting collection stops every thread for some 10-30 ms, so it waits for the first
/// scene load after start-up's work is done that is not the play scene's: a menu changing, never
/// a run's frame.
/// </remarks>
internal static class StartUpMemory
{
    public static void ReturnWhenSettled(Engine engine, Task settled, DevLog log)
    {
        var done = false;
        engine.Scenes.SceneLoaded += (_, name) =>
        {
            if (done || !settled.IsCompleted || name == GameScene.Name)
            {
                return;
            }
            done = true;
            Return(log);
        };
    }

    private static void Return(DevLog log)
    {
        var clock = Stopwatch.StartNew();
        var before = Environment.WorkingSet;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var trimmed = TrimNativeHeaps();
        log.Write($"Start-up memory returned in {clock.Elapsed.TotalMilliseconds:0.0} ms: resident {before >> 20} MB before, {Environment.WorkingSet >> 20} MB after " +
                  $"(managed heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB{(trimmed ? "; native heaps trimmed" : "")})");
    }

    /// <summary>
    /// Keeps the C library to two heaps (glibc) before the workers start: by default every thread
    /// that meets another in malloc gets a heap of its own, and the fourteen threads that rasterise
    /// the art leave fourteen part-used heaps behind (measured: some 7-10 MB resident after two
    /// minutes of play). Elsewhere, or where the call is missing, nothing changes.
    /// </summary>
    public static void LimitNativeHeaps()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallOpt(ArenaMaxOption, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has a single heap anyway).
        }
    }

    private const int ArenaMaxOption = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    /// <summary>Hands the C library's free heap pages back to the system (glibc); false where the library has no such call.</summary>
    private static bool TrimNativeHeaps()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
