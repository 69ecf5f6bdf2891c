namespace Tavrin.Tests.Hosting;

/// <summary>What a stop must give back, counted in this process: named threads, open files and the working set.</summary>
internal static class ProcessCounts
{
    // The threads this code names (the library, the module, the player's hosts and the Java host name theirs); the
    // runtime's own, the JVM's own and the thread pool's are not counted.
    public static int NamedThreads()
    {
        var count = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            string name;
            try
            {
                name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            }
            catch (IOException)
            {
                continue;
            }

            if (name.StartsWith("Tavrin", StringComparison.Ordinal) || name.StartsWith("stdio-host", StringComparison.Ordinal) || name.StartsWith("host-", StringComparison.Ordinal))
            {
                count++;
            }
        }

        return count;
    }

    // Open files other than code and pipes: an assembly or native library the runtime loads on first use stays open
    // for the process, and the pipes are those of the players that the process tests beside these start.
    public static int OpenFiles()
    {
        var count = 0;
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            string? target;
            try
            {
                target = new FileInfo(fd).LinkTarget;
            }
            catch (IOException)
            {
                continue;
            }

            if (target is null || !(target.EndsWith(".dll", StringComparison.Ordinal) || target.Contains(".so", StringComparison.Ordinal) || target.StartsWith("pipe:", StringComparison.Ordinal)))
            {
                count++;
            }
        }

        return count;
    }

    public static long WorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
