using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;

namespace Engine;

/// <summary>Whole-file writes that either fully happen or leave the old file in place.</summary>
public static partial class AtomicFile
{
    /// <summary>The mark every temporary file carries; a start cleans up any left behind.</summary>
    public const string TempMark = ".tmp-";
    static int _writes;

    /// <summary>Folder flushes that succeeded since the process started (they are best effort).</summary>
    public static int FolderFlushes => _folderFlushes;
    static int _folderFlushes;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Writes a temporary file of this process and this write, flushes it to the disk, renames it
    /// over <paramref name="path"/> and flushes the folder so the rename survives a power cut.
    /// On failure the temporary file is removed and the old file stays as it was.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Named per process and per write: two writers never share a half-written file.
        string tmp = $"{full}{TempMark}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Interlocked.Increment(ref _writes).ToString(CultureInfo.InvariantCulture)}";
        bool moved = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
            moved = true;
        }
        finally
        {
            if (!moved) TryDelete(tmp);
        }
        FlushFolder(dir);
    }

    /// <summary>Removes temporary files a cut-short write left next to <paramref name="path"/>.</summary>
    public static void CleanTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(full) + TempMark + "*")) TryDelete(f);
            // The name used before temporary files were named per write.
            if (File.Exists(full + ".tmp")) TryDelete(full + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Renames a bad file aside (never deletes it) and returns its new path.</summary>
    public static string KeepAside(string path) => Aside(path, copy: false);

    /// <summary>Keeps a copy of a file as it was, leaving the file in place; returns the copy's path.</summary>
    public static string KeepCopy(string path) => Aside(path, copy: true);

    static string Aside(string path, bool copy)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            if (copy) File.Copy(path, aside);
            else if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep '{path}' aside: {e.Message}");
            return path;
        }
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return aside;
    }

    /// <summary>
    /// Flushes a folder's entries to the disk so a rename in it is durable. Only POSIX systems
    /// allow it; elsewhere (and on failure) this is a no-op that answers false.
    /// </summary>
    public static bool FlushFolder(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try
            {
                if (fsync(fd) != 0) return false;
                Interlocked.Increment(ref _folderFlushes);
                return true;
            }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);
    [LibraryImport("libc")]
    private static partial int close(int fd);
}
