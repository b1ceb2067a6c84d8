// SafeFile: reading and writing the small files of the data folder (the save, the settings, the remote
// configuration's state) so that nothing outside the folder is touched and nothing inside it is half-written.
//
// Reading: bounded in size (a file far larger than any the game writes is refused before it is read whole) and
// a UTF-8 byte-order mark is skipped, as editors on some systems add one.
// Writing: a temporary file beside the target, created exclusively (an existing file, or a symlink planted there,
// is removed and never followed), with its final mode from creation, written, synced and renamed over the target.
// Moving aside: a file that cannot be used is kept under a name of its own ("<name>.broken-<time>"), never over an
// earlier one.
using System.Text;

namespace Kelm.Engine;

public static class SafeFile
{
    /// <summary>Mode of files that may hold keys: readable and writable by the user only.</summary>
    public const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Mode of the other files the game writes.</summary>
    public const UnixFileMode Shared = Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>The bytes after a UTF-8 byte-order mark, or all of them.</summary>
    public static ReadOnlySpan<byte> SkipBom(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? data[3..] : data;

    public static ReadOnlyMemory<byte> SkipBom(ReadOnlyMemory<byte> data) =>
        SkipBom(data.Span).Length == data.Length ? data : data[3..];

    /// <summary>Reads a whole file of at most <paramref name="maxBytes"/>, without its byte-order mark.
    /// Throws <see cref="IOException"/> (a file too large is one) or <see cref="UnauthorizedAccessException"/>.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        var data = new byte[length];
        int read = 0;
        while (read < data.Length)
        {
            int n = fs.Read(data, read, data.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read < data.Length) Array.Resize(ref data, read);
        var body = SkipBom(data);
        return body.Length == data.Length ? data : body.ToArray();
    }

    /// <summary>A whole text file (UTF-8, mark or not) of at most <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes) => Encoding.UTF8.GetString(ReadAll(path, maxBytes));

    /// <summary>Replaces <paramref name="path"/> with <paramref name="data"/>: temporary file created exclusively with
    /// <paramref name="mode"/>, written, synced to the disk, renamed over the target. Throws on failure; the target is
    /// then untouched.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data, UnixFileMode mode = Shared)
    {
        string tmp = path + ".tmp";
        using (var fs = CreateExclusive(tmp, mode))
        {
            try
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            catch
            {
                fs.Dispose();
                TryDelete(tmp);
                throw;
            }
        }
        try { File.Move(tmp, path, overwrite: true); }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Creates <paramref name="path"/> for writing, failing rather than opening anything already there: a
    /// leftover file or a planted link is removed (the link itself, never what it points to) and the file made anew.</summary>
    public static FileStream CreateExclusive(string path, UnixFileMode mode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        try { return new FileStream(path, options); }
        catch (IOException) when (Exists(path))
        {
            File.Delete(path); // on a symlink this removes the link
            return new FileStream(path, options);
        }
    }

    /// <summary>True when anything (a file, a folder, a dangling link) has this name.</summary>
    public static bool Exists(string path)
    {
        try { return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Moves <paramref name="path"/> aside as "&lt;name&gt;.broken-&lt;time&gt;" (with a number when that name is
    /// taken); the new path, or null with <paramref name="why"/> when it could not be moved.</summary>
    public static string? MoveAside(string path, DateTime now, out string why)
    {
        why = "";
        string stem = $"{path}.broken-{now:yyyyMMdd-HHmmss}";
        try
        {
            for (int n = 0; n < 100; n++)
            {
                string aside = n == 0 ? stem : $"{stem}-{n}";
                if (Exists(aside)) continue;
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            why = "too many kept copies";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = Describe(e);
        }
        return null;
    }

    /// <summary>When <paramref name="path"/> has grown past <paramref name="maxBytes"/>: it becomes "&lt;name&gt;.1", the
    /// one before "&lt;name&gt;.2", and so on up to <paramref name="keep"/>; older ones go.</summary>
    public static void RotateIfLarger(string path, long maxBytes, int keep)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= maxBytes) return;
        for (int i = keep; i >= 1; i--)
        {
            string from = i == 1 ? path : $"{path}.{i - 1}";
            if (File.Exists(from)) File.Move(from, $"{path}.{i}", overwrite: true);
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The operating system's words for an I/O failure, without the path the caller names anyway.</summary>
    public static string Describe(Exception e)
    {
        if (e is FileTooLargeException big) return big.Message;
        string m = e.Message;
        // .NET's messages put the path in quotes: "Access to the path '/x/save.json' is denied."
        int q = m.IndexOf('\'');
        int q2 = q >= 0 ? m.IndexOf('\'', q + 1) : -1;
        if (q >= 0 && q2 > q) m = (m[..q] + m[(q2 + 1)..]).Replace("  ", " ", StringComparison.Ordinal);
        return m.Trim().TrimEnd(':', '.', ' ');
    }
}

/// <summary>A file larger than the game would ever write there.</summary>
public sealed class FileTooLargeException(string path, long length, long limit)
    : IOException($"the file is {length} bytes, more than the {limit} allowed")
{
    public string FilePath { get; } = path;
}
