// A copy of the real content in a temporary folder, for tests that break or change a file.
using Kelm.Engine;

namespace Kelm.Game.Tests;

/// <summary>
/// The random part of the folder name keeps fixtures from sharing files. Dispose it only after the
/// host or world that reads Root.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public string Root { get; }

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "kelm-content-" + Guid.NewGuid().ToString("N"));
        Copy(ContentStore.DefaultRoot(), Root);
    }

    /// <summary>
    /// Makes the target folder first, since File.Copy does not create it, then calls itself for the
    /// subfolders.
    /// </summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    /// <summary>
    /// File.Delete is silent about a missing file, so a misspelt name leaves the content whole.
    /// </summary>
    public void Delete(string relative) => File.Delete(PathOf(relative));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
