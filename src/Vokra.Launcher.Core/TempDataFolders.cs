using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vokra.Launcher;

/// <summary>
/// The launcher's temporary data folders, "vokra-launcher-PID-ID" in the temporary folder. Each holds an owner file
/// with its launcher's process id and start time; a launcher removes the folders of launchers no longer running
/// (killed ones, say) before it makes its own.
/// </summary>
internal static partial class TempDataFolders
{
    public const string Prefix = "vokra-launcher-";
    public const string OwnerFile = ".owner";

    [GeneratedRegex(@"^vokra-launcher-(\d+)-[0-9a-f]{32}$")]
    private static partial Regex NamePattern();

    /// <summary>Makes a new folder owned by this process under <paramref name="root"/>.</summary>
    public static string Create(string root)
    {
        var folder = Path.Combine(root, $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, OwnerFile), OwnerText(Environment.ProcessId, StartTicks(Process.GetCurrentProcess())));
        return folder;
    }

    /// <summary>Removes the folders under <paramref name="root"/> whose launcher has ended; returns how many.</summary>
    public static int RemoveStale(string root, Action<string>? log = null)
    {
        int removed = 0;
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(root, Prefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var folder in folders)
        {
            var match = NamePattern().Match(Path.GetFileName(folder));
            if (!match.Success || !int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                var info = new DirectoryInfo(folder);
                // A link is never followed: only a real folder of ours is removed.
                if (info.LinkTarget is not null) continue;
                if (OwnerAlive(folder, pid)) continue;
                info.Delete(true);
                removed++;
                log?.Invoke($"Removed the data folder {folder} of a launcher that is no longer running (process {pid}).");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"The stale data folder {folder} could not be removed: {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>
    /// Whether the launcher that made the folder still runs: its process exists and started when the owner file says
    /// (a reused process id has another start time). A folder without a readable owner file counts as alive while its
    /// process id runs, since it may be a folder being made.
    /// </summary>
    internal static bool OwnerAlive(string folder, int pid)
    {
        long? recorded = null;
        try
        {
            var parts = File.ReadAllText(Path.Combine(folder, OwnerFile)).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int owner) && owner == pid
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
                recorded = ticks;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Process process;
        try { process = Process.GetProcessById(pid); }
        catch (ArgumentException) { return false; }
        using (process)
        {
            long started;
            try { started = StartTicks(process); }
            catch (InvalidOperationException) { return false; } // it has just exited
            catch (System.ComponentModel.Win32Exception) { return true; } // not ours to inspect: leave its folder
            return recorded is not { } ticks || Math.Abs(started - ticks) < TimeSpan.TicksPerSecond * 2;
        }
    }

    internal static string OwnerText(int pid, long startTicks) =>
        string.Create(CultureInfo.InvariantCulture, $"{pid} {startTicks}\n");

    internal static long StartTicks(Process process) => process.StartTime.ToUniversalTime().Ticks;
}
