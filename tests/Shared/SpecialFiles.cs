using System.Diagnostics;

namespace Vantix.TestSupport;

/// <summary>
/// Things that can sit where the game expects one of its files and are not files: links to devices
/// that never end, and named pipes that block whoever opens them until a writer comes.
/// </summary>
internal static class SpecialFiles
{
    public static readonly TheoryData<string> Kinds = new()
    {
        "link to /dev/zero", "link to /dev/urandom", "named pipe", "link to a named pipe",
    };

    /// <summary>Puts the <paramref name="kind"/> at <paramref name="path"/> (its folder made when missing).</summary>
    public static void Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        switch (kind)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "named pipe":
                MakeFifo(path);
                break;
            case "link to a named pipe":
                MakeFifo(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> and fails if it has not come back in a time no sound read comes
    /// near (a read blocked on a pipe never comes back); the memory it took is returned.
    /// </summary>
    public static long Bounded(Action read)
    {
        long allocated = 0;
        var work = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            read();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.True(work.Wait(TimeSpan.FromSeconds(20)), "the read blocked");
        work.GetAwaiter().GetResult();
        return allocated;
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
