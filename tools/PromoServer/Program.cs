/*
 * Turns command-line arguments into server options, starts one server and keeps the process alive
 * until a stop signal arrives. Options are read first and the content folder is settled next, so
 * an unknown option or a missing folder ends with exit code 2 before anything listens. Main then
 * waits on a task that Ctrl+C and SIGTERM both complete, and returning from it disposes the
 * server. Without a given folder, SampleContent searches upward from the program's own folder.
 */
namespace Keldrun.Tools.PromoServer;

/// <summary>
/// usage: PromoServer [--content DIR] [--urls URL] [--country NAME] [--country-code CC] [--analytics-file PATH]
/// Serves until stopped (Ctrl+C or SIGTERM); prints the address it listens on.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? content = null, analytics = null;
        string urls = "http://127.0.0.1:8080", country = "Germany", code = "DE";
        for (int i = 0; i < args.Length; i++)
        {
            // Steps the loop's own index, so a value is not read again as an option: with
            // "--country France" at 0, i becomes 1 and the loop goes on at 2. When no argument is
            // left it gives null, and the ?? cases keep their defaults.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--urls": urls = Next() ?? urls; break;
                case "--country": country = Next() ?? country; break;
                case "--country-code": code = Next() ?? code; break;
                case "--analytics-file": analytics = Next(); break;
                case "--help":
                    Console.WriteLine("usage: PromoServer [--content DIR] [--urls URL] [--country NAME] [--country-code CC] [--analytics-file PATH]");
                    return 0;
                default:
                    Console.Error.WriteLine($"promo-server: unknown option '{args[i]}'");
                    return 2;
            }
        }
        content ??= SampleContent.Find();
        if (content == null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("promo-server: no content folder; pass --content DIR");
            return 2;
        }
        await using var server = await PromoServer.StartAsync(new PromoServerOptions
        {
            ContentRoot = content, Url = urls, Country = country, CountryCode = code, AnalyticsFile = analytics,
        });
        Console.WriteLine($"promo-server: serving {content} at {server.BaseAddress}");
        var stop = new TaskCompletionSource();
        // Cancelling the default action keeps the runtime from ending the process at once, so Main
        // can dispose the server; TrySetResult tolerates a second signal.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}

/// <summary>Finds the sample content folder beside the program or in the checkout above it.</summary>
public static class SampleContent
{
    public const string FolderName = "promo-sample";

    public static string? Find()
    {
        // The nearest match wins; the parent of the root is null, which ends the walk.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
