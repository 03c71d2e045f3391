using System.Globalization;

namespace Engine;

/// <summary>Checks that a data folder can hold the player's progress, and the lock one process holds on it.</summary>
public static class DataFolder
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string LockName = ".lock";

    /// <summary>
    /// Makes sure <paramref name="path"/> is a folder the game can write, creating it when needed.
    /// Answers null when it is, or one sentence saying what is wrong with which path.
    /// </summary>
    public static string? Check(string? path, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(path)) return "The data folder is empty; give a folder with --data-dir.";
        try { fullPath = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The data folder '{path}' is not a valid path ({e.Message}).";
        }
        if (File.Exists(fullPath)) return $"The data folder '{fullPath}' is a file, not a folder.";
        for (var dir = Path.GetDirectoryName(fullPath); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return $"The data folder '{fullPath}' cannot be made: '{dir}' is a file, not a folder.";
            if (Directory.Exists(dir)) break;
        }
        try { Directory.CreateDirectory(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data folder '{fullPath}' cannot be made ({e.Message}).";
        }
        // Permissions do not tell the whole truth (read-only mounts, full disks, root): try it.
        string probe = Path.Combine(fullPath, $".write-test-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1)) { fs.WriteByte(1); fs.Flush(true); }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return $"The data folder '{fullPath}' cannot be written ({e.Message}).";
        }
        return null;
    }
}

/// <summary>
/// The lock a running game holds on its data folder, so a second copy never writes over the
/// first one's progress. Released by the operating system if the process dies.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    FileStream? _stream;
    public string Folder { get; }

    DataFolderLock(string folder, FileStream stream) { Folder = folder; _stream = stream; }

    /// <summary>Takes the lock; null (with the sentence to show in <paramref name="error"/>) when another process holds it.</summary>
    public static DataFolderLock? TryTake(string folder, out string? error)
    {
        string path = Path.Combine(folder, DataFolder.LockName);
        try
        {
            // Exclusive sharing is a real lock between processes (flock on Unix, a share lock on Windows).
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            try
            {
                fs.SetLength(0);
                fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
            catch (IOException) { /* the pid is a courtesy; the lock is what counts */ }
            error = null;
            return new DataFolderLock(folder, fs);
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"The data folder '{folder}' cannot hold its lock file '{path}' ({e.Message}).";
            return null;
        }
        catch (IOException) when (Directory.Exists(path))
        {
            error = $"The data folder '{folder}' cannot hold its lock file: '{path}' is a folder.";
            return null;
        }
        catch (IOException)
        {
            error = $"The data folder '{folder}' is in use by another copy of the game; close it, or give this one another folder with --data-dir.";
            return null;
        }
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); } catch (IOException) { }
        _stream = null;
    }
}
