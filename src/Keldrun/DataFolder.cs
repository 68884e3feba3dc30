namespace Keldrun;

/// <summary>
/// Checks that the data folder can hold the preference store and the log before anything is
/// written there, so a bad --data-dir fails cleanly instead of half-way through start-up.
/// </summary>
public static class DataFolder
{
    public static bool TryPrepare(string path, out string fullPath, out string reason)
    {
        reason = "";
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            fullPath = path;
            reason = "it is not a valid path";
            return false;
        }
        if (File.Exists(fullPath))
        {
            reason = "a file is in the way where the folder should be";
            return false;
        }
        for (var dir = Path.GetDirectoryName(fullPath); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                reason = $"'{dir}' is a file, not a folder";
                return false;
            }
            if (Directory.Exists(dir)) break;
        }
        try
        {
            Directory.CreateDirectory(fullPath);
            // a folder can exist and still refuse files (read-only mount, permissions)
            var probe = Path.Combine(fullPath, $".write-test-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            reason = "permission denied";
            return false;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return false;
        }
    }
}
