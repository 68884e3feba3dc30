using System.Globalization;
using System.Runtime.InteropServices;
using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe) draws with, on machines where it draws
/// the window. Left alone it starts one per core; past <see cref="Most"/> a 1280x720 frame comes
/// no sooner, yet every extra thread costs CPU each frame (its tiles' data pulled into one more
/// cache, one more thread woken and waited for at the end of the frame), and with a thread on
/// every core a frame waits for whichever core another program holds. Mesa reads the count from
/// the environment when the GL context is made, so <see cref="Apply"/> runs before the window
/// opens and before the app starts threads of its own (setenv is not safe beside other threads).
/// A count the user set stands. A GPU driver ignores the variable.
/// </summary>
public static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    /// <summary>The most threads the game asks for when the user sets none.</summary>
    public const int Most = 8;

    /// <summary>The count to set for <paramref name="processors"/> cores, or null to keep the user's <paramref name="userValue"/>.</summary>
    public static int? Choose(string? userValue, int processors) =>
        string.IsNullOrWhiteSpace(userValue) ? Math.Clamp(processors, 1, Most) : null;

    /// <summary>Sets the count for this process unless the user did; says in the log which count stands.</summary>
    public static void Apply(Logger log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        string? user = Environment.GetEnvironmentVariable(Variable);
        int? count = Choose(user, Environment.ProcessorCount);
        if (count is not { } n)
        {
            log.Info($"Software rasteriser: {Variable}={user} as set outside the game");
            return;
        }
        if (SetEnv(Variable, n.ToString(CultureInfo.InvariantCulture), 1) != 0)
        {
            log.Warning($"Software rasteriser: {Variable} could not be set (errno {Marshal.GetLastPInvokeError()}); it draws with its own count");
            return;
        }
        log.Info($"Software rasteriser: {Variable}={n} for {Environment.ProcessorCount} cores (set {Variable} to choose)");
    }

    /// <summary>The software rasteriser's drawing threads running in this process now (0 with a GPU driver or before the window opens).</summary>
    public static int Running()
    {
        int count = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string comm;
                try { comm = File.ReadAllText(Path.Combine(task, "comm")); }
                catch (IOException) { continue; } // the thread ended meanwhile
                if (comm.StartsWith("llvmpipe-", StringComparison.Ordinal)) count++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        return count;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
