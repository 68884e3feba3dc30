/*
 * Gives tests files they may change, and the committed sample content to read or copy. A
 * TempFolder exists on disk from construction until Dispose, and whoever creates it, also through
 * CopyOfSample, must dispose it.
 */
namespace Keldrun.Promo.Tests.Support;

/// <summary>A folder of its own under the system temp folder, removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The new GUID keeps tests that run at the same time apart. This property hides the Path
    /// class, hence the full System.IO.Path names in this type.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "keldrun-promo-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Creates missing parent folders, replaces an existing file and returns the full path. The
    /// name must be relative, since Path.Combine drops the folder before a rooted one.
    /// </summary>
    public string Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>A copy of the sample content to change for one test.</summary>
    public static TempFolder CopyOfSample()
    {
        var t = new TempFolder();
        // Only files are listed, so an empty folder in the sample is not copied.
        foreach (var file in Directory.EnumerateFiles(Sample.Root, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(t.Path, System.IO.Path.GetRelativePath(Sample.Root, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return t;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so cleanup does not fail a test that
        // passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The committed sample content, as copied beside the tests.</summary>
public static class Sample
{
    public static string Root => System.IO.Path.Combine(AppContext.BaseDirectory, "content", "promo-sample");
    public const string ThisGame = "com.keldrun.police.shooter";
}
