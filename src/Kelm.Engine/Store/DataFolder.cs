// DataFolder: a folder the game writes (saves, settings, logs) checked before anything is put in it, and the
// lock that keeps a second copy of the game off the folder that holds the save.
//
// The check makes the folder when it is missing and creates (then removes) a file in it, so a read-only folder, a
// path that is a file, a device, a system folder or a name the file system refuses is one clear sentence at start
// rather than an exception in the middle of a frame.
//
// The lock is an advisory lock (flock on Unix, a share lock on Windows) on "kelm.lock" in the folder, held for the
// life of the game. The kernel drops it when the process ends, however it ends, so a killed game never leaves the
// folder locked; the file itself stays and means nothing without the lock.
using System.Text;

namespace Kelm.Engine;

public static class DataFolder
{
    /// <summary>What is wrong with <paramref name="folder"/> as a folder the game writes, or null when it can be used.
    /// Makes the folder when it is missing.</summary>
    public static string? Problem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "the name is empty";
        if (folder.Contains('\0')) return "the name holds a NUL character";
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"not a usable name ({SafeFile.Describe(e)})"; }
        foreach (var part in full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            if (Encoding.UTF8.GetByteCount(part) > 255) return "a name in the path is longer than 255 bytes";
        if (File.Exists(full)) return "it is a file, not a folder";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be made ({SafeFile.Describe(e)})";
        }
        string probe = Path.Combine(full, $".kelm-probe-{Environment.ProcessId}");
        try
        {
            using (SafeFile.CreateExclusive(probe, SafeFile.Private)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            SafeFile.TryDelete(probe);
            return $"nothing can be written in it ({SafeFile.Describe(e)})";
        }
        return null;
    }
}

/// <summary>A folder the game must write cannot be used; the message names it and says why.</summary>
public sealed class DataFolderException(string folder, string problem)
    : Exception($"cannot use the data folder \"{folder}\": {problem}")
{
    public string Folder { get; } = folder;
    public string Problem { get; } = problem;
}

/// <summary>Another copy of the game holds the lock on this data folder.</summary>
public sealed class FolderLockedException(string folder)
    : Exception($"the game is already running with the data folder {folder}; close it first, or start this copy with another --data-dir")
{
    public string Folder { get; } = folder;
}

public sealed class FolderLock : IDisposable
{
    public const string FileName = "kelm.lock";

    readonly FileStream _file;

    FolderLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Takes the lock of <paramref name="folder"/>; throws <see cref="FolderLockedException"/> when another
    /// process holds it, <see cref="DataFolderException"/> when the lock file cannot be made.</summary>
    public static FolderLock Acquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.Shared;
            file = new FileStream(path, options);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new FolderLockedException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, $"the lock file {FileName} cannot be made ({SafeFile.Describe(e)})");
        }
        return new FolderLock(file, path);
    }

    // .NET reports a lock held by another process as a sharing violation (EWOULDBLOCK from flock on Unix).
    static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    public void Dispose() => _file.Dispose();
}
