// tools/package: makes the packages a player downloads, into dist/ (run it through the tools/package script).
//
//   tools/package                      every package: linux, windows, macos
//   tools/package linux windows        only those
//
// Each package holds one self-contained, trimmed, single-file executable with the content inside it (the
// first start unpacks it once into the .NET runtime's folder), LICENSE, THIRD-PARTY-NOTICES and a README:
//   dist/kelm-brawl-VERSION-linux-x64.tar.gz    kelm, install.sh, the .desktop entry, PNG and SVG icons,
//                                               AppStream metadata (also unpacked in dist/linux-x64/)
//   dist/kelm-brawl-VERSION-windows-x64.zip     kelm.exe: a GUI program with the game's icon and version
//   dist/kelm-brawl-VERSION-macos-arm64.zip     Kelm Brawl.app (Info.plist, icon); the SDK signs the
//   dist/kelm-brawl-VERSION-macos-x64.zip       executable ad hoc
// Every package is read back afterwards: the executable's header (ELF, PE with the GUI subsystem, an icon and
// the version resource, Mach-O with a code signature), the licence files, the version in the metadata. A
// package that fails a check fails the run. Needs the .NET SDK and rsvg-convert (Debian: librsvg2-bin);
// desktop-file-validate and appstreamcli check the Linux metadata when they are installed.
using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

// Packages are made on Linux (or macOS): Unix file modes travel into the archives.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]

// The constructor runs inside the try as well, so a bad argument or a missing version ends with
// one line and exit code 1. Exceptions of other types are not caught here.
try
{
    return new Packager(args).Run();
}
catch (PackageException e)
{
    Console.Error.WriteLine($"tools/package: {e.Message}");
    return 1;
}

/// <summary>
/// One run of the tool. The constructor settles paths, version and date; Run then makes each wanted
/// package in the same steps: publish, check the executable, stage a tree under out/package,
/// archive it into dist and read the archive back.
/// </summary>
sealed class Packager
{
    /// <summary>
    /// Also the base name of the .desktop, metainfo and icon files, both in packaging/linux and in
    /// the package.
    /// </summary>
    const string AppId = "com.kelmbrawl.KelmBrawl";
    /// <summary>
    /// Used as a folder name too: the top folder of the Windows zip and the .app bundle. The
    /// .desktop entry's StartupWMClass has to equal it.
    /// </summary>
    const string Name = "Kelm Brawl";
    /// <summary>
    /// RenderIcons draws these sizes plus 1024. Any size that Ico or Icns asks for must be among
    /// them, or reading its PNG fails.
    /// </summary>
    static readonly int[] s_pngSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    readonly string[] _wanted;
    readonly string repo, work, dist, icons, version, copyright, releaseDate, slug;
    readonly XDocument props;

    public Packager(string[] args)
    {
        // The order matters: the paths need repo, Prop needs props, and the release date and slug
        // need the version.
        repo = FindRepo();
        work = Path.Combine(repo, "out", "package");
        dist = Path.Combine(repo, "dist");
        icons = Path.Combine(work, "icons");
        props = XDocument.Load(Path.Combine(repo, "Directory.Build.props"));
        version = Prop("Version");
        copyright = Prop("Copyright");
        releaseDate = ReleaseDate(version);
        slug = $"kelm-brawl-{version}";
        _wanted = args.Length == 0 ? ["linux", "windows", "macos"] : args;
        // Unknown names are refused here, before anything is deleted or built.
        foreach (var w in _wanted)
            Check(w is "linux" or "windows" or "macos", $"unknown package \"{w}\" (linux, windows, macos)");
    }

    public int Run()
    {
        Directory.CreateDirectory(work);
        Directory.CreateDirectory(dist);
        // Archives of the current version stay, so a run for linux alone keeps an earlier windows
        // zip. The added dash keeps version 0.1 from claiming kelm-brawl-0.1.2-linux-x64.tar.gz.
        foreach (var old in Directory.GetFiles(dist, "kelm-brawl-*"))
            if (!Path.GetFileName(old).StartsWith(slug + "-", StringComparison.Ordinal)) File.Delete(old); // another version's
        Console.WriteLine($"Kelm Brawl {version} ({releaseDate}): {string.Join(", ", _wanted)}");
        var clock = Stopwatch.StartNew();
        // Has to come before the packages: Linux copies the PNGs, and Ico and Icns pack them.
        RenderIcons();
        var made = new List<string>();
        if (_wanted.Contains("linux")) made.Add(Linux());
        if (_wanted.Contains("windows")) made.Add(Windows());
        if (_wanted.Contains("macos"))
        {
            made.Add(MacOS("osx-arm64", "arm64"));
            made.Add(MacOS("osx-x64", "x64"));
        }
        // Runs last because it hashes the finished archives in dist.
        WriteChecksums();
        Console.WriteLine();
        Console.WriteLine("| package | size |");
        Console.WriteLine("|---|---|");
        foreach (var m in made) Console.WriteLine($"| {Path.GetFileName(m)} | {Megabytes(new FileInfo(m).Length)} |");
        Console.WriteLine($"\ndone in {clock.Elapsed.TotalSeconds:0} s: {dist}");
        return 0;
    }

    // ---- the packages ----

    string Linux()
    {
        string exe = Publish("linux-x64", "kelm");
        CheckElf(exe);
        // The folder's own name becomes the top folder inside the tar, and the entry names checked
        // below start with it.
        string tree = Fresh(Path.Combine(work, "linux", $"{slug}-linux-x64"));
        Copy(exe, Path.Combine(tree, "kelm"), executable: true);
        Copy(Path.Combine(repo, "packaging", "linux", "install.sh"), Path.Combine(tree, "install.sh"), executable: true);
        Copy(Path.Combine(repo, "packaging", "linux", AppId + ".desktop"), Path.Combine(tree, AppId + ".desktop"));
        // Fill puts in the version and date; ValidateLinuxMetadata then looks for a release with
        // that version.
        File.WriteAllText(Path.Combine(tree, AppId + ".metainfo.xml"), Fill(File.ReadAllText(Path.Combine(repo, "packaging", "linux", AppId + ".metainfo.xml"))));
        foreach (int s in s_pngSizes)
            Copy(Png(s), Path.Combine(tree, "icons", "hicolor", $"{s}x{s}", "apps", AppId + ".png"));
        Copy(Path.Combine(repo, "packaging", "kelm-brawl.svg"), Path.Combine(tree, "icons", "hicolor", "scalable", "apps", AppId + ".svg"));
        WriteDocs(tree, "linux-x64", "");
        // Checked before archiving, so a bad entry stops the run before the new archive is
        // written.
        ValidateLinuxMetadata(tree);

        string archive = Path.Combine(dist, $"{slug}-linux-x64.tar.gz");
        // The gzip stream closes before the file and both close before CheckArchive, which
        // therefore reads a completely flushed archive.
        using (var file = File.Create(archive))
        using (var gz = new GZipStream(file, CompressionLevel.SmallestSize))
            TarFile.CreateFromDirectory(tree, gz, includeBaseDirectory: true);
        CheckArchive(archive, [$"{slug}-linux-x64/kelm", $"{slug}-linux-x64/LICENSE", $"{slug}-linux-x64/THIRD-PARTY-NOTICES",
            $"{slug}-linux-x64/{AppId}.desktop", $"{slug}-linux-x64/{AppId}.metainfo.xml", $"{slug}-linux-x64/icons/hicolor/scalable/apps/{AppId}.svg"]);

        // The same tree unpacked, for a look and for CI to start.
        string unpacked = Fresh(Path.Combine(dist, "linux-x64"));
        // CopyTree passes the execute bit on, so the unpacked kelm and install.sh can be started
        // directly.
        CopyTree(tree, unpacked);
        return archive;
    }

    string Windows()
    {
        string ico = Path.Combine(icons, "kelm-brawl.ico");
        // The icon must be on disk before Publish, because the build receives its path as a
        // property.
        File.WriteAllBytes(ico, Ico([16, 24, 32, 48, 64, 128, 256]));
        string exe = Publish("win-x64", "kelm.exe", $"-p:KelmWindowsIcon={ico}");
        CheckPe(exe);
        string tree = Fresh(Path.Combine(work, "windows", Name));
        Copy(exe, Path.Combine(tree, "kelm.exe"));
        WriteDocs(tree, "windows-x64", ".txt", crlf: true);
        string archive = Path.Combine(dist, $"{slug}-windows-x64.zip");
        // Zipping the parent folder keeps "Kelm Brawl/" as the first part of each entry name, as
        // the check below expects.
        Zip(Path.GetDirectoryName(tree)!, archive);
        CheckArchive(archive, [$"{Name}/kelm.exe", $"{Name}/LICENSE.txt", $"{Name}/THIRD-PARTY-NOTICES.txt"]);
        return archive;
    }

    /// <summary>
    /// Called once per architecture. rid names the .NET runtime (osx-arm64), arch the staging
    /// folder, the archive and the expected CPU (arm64).
    /// </summary>
    string MacOS(string rid, string arch)
    {
        string exe = Publish(rid, "kelm");
        CheckMachO(exe, arch);
        // The zip is made from this root, so the .app bundle and a second set of documents sit
        // side by side at its top.
        string root = Fresh(Path.Combine(work, "macos-" + arch));
        string app = Path.Combine(root, Name + ".app", "Contents");
        Copy(exe, Path.Combine(app, "MacOS", "kelm"), executable: true);
        File.WriteAllText(Path.Combine(app, "Info.plist"), Fill(File.ReadAllText(Path.Combine(repo, "packaging", "macos", "Info.plist"))));
        File.WriteAllText(Path.Combine(app, "PkgInfo"), "APPL????");
        Directory.CreateDirectory(Path.Combine(app, "Resources"));
        File.WriteAllBytes(Path.Combine(app, "Resources", "kelm-brawl.icns"), Icns());
        // This set goes inside the bundle and stays with the app when it is moved away from the
        // files next to it.
        WriteDocs(Path.Combine(app, "Resources"), "macos-" + arch, "");
        WriteDocs(root, "macos-" + arch, "");
        string archive = Path.Combine(dist, $"{slug}-macos-{arch}.zip");
        Zip(root, archive);
        CheckArchive(archive, [$"{Name}.app/Contents/MacOS/kelm", $"{Name}.app/Contents/Info.plist", $"{Name}.app/Contents/Resources/kelm-brawl.icns",
            $"{Name}.app/Contents/Resources/LICENSE", "LICENSE", "THIRD-PARTY-NOTICES"]);
        var plist = XDocument.Parse(File.ReadAllText(Path.Combine(app, "Info.plist")));
        var keys = plist.Descendants("key").ToList();
        // In a plist the value is the element after its key:
        // <key>CFBundleExecutable</key><string>kelm</string> gives "kelm". A missing key gives
        // null, which fails the check below.
        string? Value(string key) => (keys.FirstOrDefault(k => k.Value == key)?.ElementsAfterSelf().FirstOrDefault())?.Value;
        Check(Value("CFBundleShortVersionString") == version && Value("CFBundleExecutable") == "kelm" && Value("CFBundleIconFile") == "kelm-brawl.icns",
            $"{archive}: Info.plist does not name version {version}, the executable and the icon");
        return archive;
    }

    /// <summary>A trimmed, self-contained, single-file build of the game for one runtime; returns the executable.</summary>
    string Publish(string rid, string exeName, params string[] extra)
    {
        // Emptied each time, since a file left from an earlier publish would fail the one-file
        // check below. Intermediate build results live in a separate folder and are kept.
        string output = Fresh(Path.Combine(work, "publish", rid));
        Console.WriteLine($"\n== {rid}: dotnet publish");
        // DebugType=none matters to the checks as well: a symbol file beside the executable would
        // count as a second file.
        var a = new List<string>
        {
            "publish", Path.Combine(repo, "src", "Kelm.Desktop", "Kelm.Desktop.csproj"), "-c", "Release", "-r", rid, "--self-contained",
            "--artifacts-path", Path.Combine(work, "build"), "-o", output, "-maxcpucount:4", "-nologo", "-v:q", "-clp:NoSummary",
            "-p:PublishTrimmed=true", "-p:PublishSingleFile=true", "-p:IncludeAllContentForSelfExtract=true",
            "-p:EnableCompressionInSingleFile=true", "-p:PublishReadyToRun=true", "-p:KelmReadyToRun=false",
            "-p:DebugType=none", "-p:DebugSymbols=false",
        };
        a.AddRange(extra);
        Run("dotnet", a);
        var files = Directory.GetFiles(output);
        string exe = Path.Combine(output, exeName);
        Check(File.Exists(exe), $"{rid}: no {exeName} in {output}");
        // Catches a library or content file that was left beside the executable instead of being
        // bundled into it.
        Check(files.Length == 1, $"{rid}: the build is not one file: {string.Join(", ", files.Select(Path.GetFileName))}");
        return exe;
    }

    // ---- documents and metadata ----

    void WriteDocs(string dir, string platform, string ext, bool crlf = false)
    {
        Directory.CreateDirectory(dir);
        // Line ends are first brought to \n, so a text that already has \r\n does not end up with
        // \r\r\n.
        string Eol(string s) => crlf ? s.Replace("\r\n", "\n").Replace("\n", "\r\n") : s;
        File.WriteAllText(Path.Combine(dir, "LICENSE" + ext), Eol(File.ReadAllText(Path.Combine(repo, "LICENSE"))));
        File.WriteAllText(Path.Combine(dir, "THIRD-PARTY-NOTICES" + ext), Eol(Notices(platform)));
        // The README ends in .txt on every platform, while LICENSE and the notices take the
        // extension as given.
        File.WriteAllText(Path.Combine(dir, "README" + (ext.Length == 0 ? ".txt" : ext)), Eol(Fill(File.ReadAllText(Path.Combine(repo, "packaging", "README.txt")))));
    }

    /// <summary>The game's notices, then the notices the dependencies' own packages carry and the fonts' licence files.</summary>
    string Notices(string platform)
    {
        // Called through WriteDocs after Publish, so the packages whose notices are read here have
        // been restored by then.
        var sb = new StringBuilder(File.ReadAllText(Path.Combine(repo, "THIRD-PARTY-NOTICES")));
        var (nuget, runtimeVersion) = NuGet();
        // Translates the package's platform name into the runtime identifier in the runtime pack's
        // folder name; anything not listed counts as linux-x64.
        string rid = platform switch { "windows-x64" => "win-x64", "macos-arm64" => "osx-arm64", "macos-x64" => "osx-x64", _ => "linux-x64" };
        string? runtimeNotice = Path.Combine(nuget, $"microsoft.netcore.app.runtime.{rid}", runtimeVersion, "THIRD-PARTY-NOTICES.TXT");
        if (!File.Exists(runtimeNotice)) runtimeNotice = null;
        string? jitter = Path.Combine(nuget, "jitter2", JitterVersion(), "THIRD-PARTY-NOTICES.txt");
        if (!File.Exists(jitter)) jitter = null;
        // A missing file was turned into null above, so this one check covers both and justifies
        // the ! operators that follow.
        Check(runtimeNotice is not null && jitter is not null, "the notices of the .NET runtime pack or of Jitter2 are not in the NuGet folder (restore first)");
        foreach (var (title, file) in new[] { ("Jitter2: notices of code inside it", jitter!), (".NET runtime: notices of code inside it", runtimeNotice!) })
            Section(sb, title, File.ReadAllText(file));
        // Ordinal order makes the text independent of the order in which the file system lists the
        // folders.
        foreach (var licence in Directory.EnumerateFiles(Path.Combine(repo, "content"), "*.LICENSE.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            Section(sb, "Font licence file: content/" + Path.GetRelativePath(Path.Combine(repo, "content"), licence).Replace('\\', '/'), File.ReadAllText(licence));
        return sb.ToString();
    }

    static void Section(StringBuilder sb, string title, string text)
    {
        string rule = new('=', 78);
        // Line ends are unified and trailing blanks trimmed, so sections from different sources
        // are spaced alike.
        sb.Append('\n').Append(rule).Append('\n').Append(title).Append('\n').Append(rule).Append("\n\n").Append(text.Replace("\r\n", "\n").TrimEnd()).Append('\n');
    }

    /// <summary>
    /// Plain text replacement, used for the metainfo, the Info.plist and the README; a template
    /// without a mark passes through unchanged.
    /// </summary>
    string Fill(string template) => template.Replace("@VERSION@", version).Replace("@DATE@", releaseDate).Replace("@COPYRIGHT@", copyright);

    void ValidateLinuxMetadata(string tree)
    {
        // The two checks of our own are always made. The external validators run only where
        // installed; without them a note is printed and the run goes on.
        var desktop = File.ReadAllLines(Path.Combine(tree, AppId + ".desktop"));
        Check(desktop.Contains("StartupWMClass=" + Name), $"the .desktop entry's StartupWMClass is not the window's class \"{Name}\"");
        var meta = XDocument.Load(Path.Combine(tree, AppId + ".metainfo.xml"));
        // The cast of a missing attribute gives null, so a release without a version simply does
        // not match.
        Check(meta.Descendants("release").Any(r => (string?)r.Attribute("version") == version), $"the AppStream metadata has no release {version}");
        if (Which("desktop-file-validate")) Run("desktop-file-validate", [Path.Combine(tree, AppId + ".desktop")]);
        else Console.WriteLine("  (desktop-file-validate not installed: the .desktop entry was not validated)");
        if (Which("appstreamcli")) Run("appstreamcli", ["validate", "--no-net", Path.Combine(tree, AppId + ".metainfo.xml")]);
        else Console.WriteLine("  (appstreamcli not installed: the AppStream metadata was not validated)");
    }

    // ---- icons, rendered from the one hand-drawn SVG ----

    void RenderIcons()
    {
        Directory.CreateDirectory(icons);
        // Checked up front so that a missing tool is reported with the way to install it.
        Check(Which("rsvg-convert"), "rsvg-convert is missing: install it (Debian and Ubuntu: apt-get install librsvg2-bin)");
        string svg = Path.Combine(repo, "packaging", "kelm-brawl.svg");
        // The extra 1024 is used only by the largest entry of the macOS icon.
        foreach (int s in s_pngSizes.Concat([1024]))
            Run("rsvg-convert", ["-w", s.ToString(CultureInfo.InvariantCulture), "-h", s.ToString(CultureInfo.InvariantCulture), "-o", Png(s), svg]);
    }

    /// <summary>
    /// The one place that forms these names, shared by the renderer and everything that reads the
    /// images.
    /// </summary>
    string Png(int size) => Path.Combine(icons, $"kelm-brawl-{size}.png");

    /// <summary>A Windows icon of PNG images (read by Windows Vista and later at every size).</summary>
    byte[] Ico(int[] sizes)
    {
        // The images are loaded first because the directory, written ahead of them, needs their
        // lengths.
        var images = sizes.Select(s => File.ReadAllBytes(Png(s))).ToArray();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The 6-byte header: a reserved 0, type 1 for an icon, and the number of images.
        // BinaryWriter writes little-endian, as the format requires.
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        // Image data begins after the header and one 16-byte entry per image: with seven sizes, 6
        // + 16 * 7 = 118.
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            // Width and height have one byte each, so 256 does not fit; the format writes it as 0.
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0);
            w.Write((byte)0);
            // One colour plane and 32 bits per pixel.
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        // Must keep the order of the entries, since the offsets were added up in that order.
        foreach (var img in images) w.Write(img);
        return ms.ToArray();
    }

    /// <summary>A macOS icon: PNG images under their type codes (big-endian lengths).</summary>
    byte[] Icns()
    {
        (string type, int size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)];
        // Collected separately because the file's header states the total length before the
        // entries.
        var body = new MemoryStream();
        foreach (var (type, size) in entries)
        {
            var png = File.ReadAllBytes(Png(size));
            body.Write(Encoding.ASCII.GetBytes(type));
            // The length counts the 4-byte code and itself too: a PNG of 1000 bytes is entered as
            // 1008. The file header below follows the same rule.
            body.Write(BigEndian(png.Length + 8));
            body.Write(png);
        }
        var ms = new MemoryStream();
        ms.Write("icns"u8);
        ms.Write(BigEndian((int)body.Length + 8));
        body.WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Needed because BinaryWriter and BitConverter would give the machine's own order, which is
    /// little-endian on x64 and arm64.
    /// </summary>
    static byte[] BigEndian(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        return b;
    }

    // ---- reading the executables back ----

    static void CheckElf(string path)
    {
        var d = File.ReadAllBytes(path).AsSpan(0, 64);
        Check(d[..4].SequenceEqual("\u007fELF"u8) && d[4] == 2 && BinaryPrimitives.ReadUInt16LittleEndian(d[18..]) == 0x3E, $"{path}: not an x86-64 ELF executable");
        Console.WriteLine("  checked: ELF x86-64 executable");
    }

    /// <summary>The Windows executable: 64-bit x86, the GUI subsystem (no console window), an icon and a version resource.</summary>
    void CheckPe(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        // The old DOS header keeps the position of the PE header at 0x3C.
        int pe = BitConverter.ToInt32(d, 0x3C);
        Check(d.AsSpan(0, 2).SequenceEqual("MZ"u8) && d.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8), $"{path}: not a PE file");
        // Offsets count from the 4-byte signature. The file header after it takes 20 bytes, so the
        // optional header starts at 4 + 20 = 24.
        ushort machine = BitConverter.ToUInt16(d, pe + 4), sections = BitConverter.ToUInt16(d, pe + 6), optSize = BitConverter.ToUInt16(d, pe + 20);
        int opt = pe + 24;
        // 0x20B marks the 64-bit form of the optional header; the fixed offsets used below hold
        // for that form.
        Check(machine == 0x8664 && BitConverter.ToUInt16(d, opt) == 0x20B, $"{path}: not a 64-bit x86 executable");
        ushort subsystem = BitConverter.ToUInt16(d, opt + 68);
        Check(subsystem == 2, $"{path}: subsystem {subsystem}, not the Windows GUI subsystem (2): a console window would open with the game");
        // The data directories start at 112 with 8 bytes each, and resources are number 2, so
        // their address is at 112 + 16 = 128.
        uint rsrcRva = BitConverter.ToUInt32(d, opt + 112 + 2 * 8);
        int table = opt + optSize;
        // Turns an address in the loaded image into a position in the file. For a section at
        // 0x5000 stored at 0x3000, address 0x5010 becomes 0x3010.
        int RvaToOffset(uint rva)
        {
            for (int i = 0; i < sections; i++)
            {
                // Section headers take 40 bytes each and follow the optional header directly.
                int s = table + 40 * i;
                uint vsize = BitConverter.ToUInt32(d, s + 8), va = BitConverter.ToUInt32(d, s + 12), rawSize = BitConverter.ToUInt32(d, s + 16), raw = BitConverter.ToUInt32(d, s + 20);
                if (rva >= va && rva < va + Math.Max(vsize, rawSize)) return (int)(raw + (rva - va));
            }
            throw new PackageException($"{path}: the resource table lies outside every section");
        }
        // Asked before the lookup, so an executable without resources gets this message and not
        // the one about sections.
        Check(rsrcRva != 0, $"{path}: no resources (no icon, no version)");
        int root = RvaToOffset(rsrcRva);
        // Entries with names come first and entries with numbers after them, 8 bytes each behind a
        // 16-byte header.
        int named = BitConverter.ToUInt16(d, root + 12), ids = BitConverter.ToUInt16(d, root + 14);
        var types = new HashSet<uint>();
        // Starting at named skips the named entries: with 1 named and 3 numbered, entries 1 to 3
        // are read.
        for (int i = named; i < named + ids; i++) types.Add(BitConverter.ToUInt32(d, root + 16 + 8 * i));
        Check(types.Contains(3) && types.Contains(14), $"{path}: no icon resource (RT_ICON and RT_GROUP_ICON)");
        Check(types.Contains(16), $"{path}: no version resource");
        string productVersion = VersionString(d, "ProductVersion");
        // Only the beginning has to match, so a suffix after the version, such as build metadata,
        // is accepted.
        Check(productVersion.StartsWith(version, StringComparison.Ordinal), $"{path}: product version \"{productVersion}\", not {version}");
        Console.WriteLine($"  checked: PE32+ x64, GUI subsystem, icon and version resources (product version {productVersion})");
    }

    /// <summary>A value of the version resource's string table (UTF-16: key, padding, value).</summary>
    static string VersionString(byte[] d, string key)
    {
        // The closing zero belongs to the search, so a longer word that merely begins with the key
        // does not match.
        var k = Encoding.Unicode.GetBytes(key + "\0");
        int i = d.AsSpan().LastIndexOf(k);
        if (i < 0) return "";
        // Skips zero pairs as padding, then collects up to the next zero pair. Steps of two bytes
        // keep whole UTF-16 units together.
        int j = i + k.Length;
        while (j + 1 < d.Length && d[j] == 0 && d[j + 1] == 0) j += 2;
        int e = j;
        while (e + 1 < d.Length && (d[e] != 0 || d[e + 1] != 0)) e += 2;
        return Encoding.Unicode.GetString(d, j, e - j);
    }

    /// <summary>The macOS executable: 64-bit Mach-O of the right architecture, with a code signature (Apple silicon
    /// runs no unsigned code; the SDK signs ad hoc).</summary>
    static void CheckMachO(string path, string arch)
    {
        byte[] d = File.ReadAllBytes(path);
        Check(BitConverter.ToUInt32(d, 0) == 0xFEEDFACF, $"{path}: not a 64-bit Mach-O executable");
        uint cpu = BitConverter.ToUInt32(d, 4);
        Check(cpu == (arch == "arm64" ? 0x0100000Cu : 0x01000007u), $"{path}: CPU type 0x{cpu:x}, not {arch}");
        // The number of load commands. They begin after the 32-byte header, and each states its
        // own size at +4, which leads to the next.
        uint commands = BitConverter.ToUInt32(d, 16);
        bool signed = false;
        for (int i = 0, at = 32; i < commands; i++)
        {
            uint cmd = BitConverter.ToUInt32(d, at), size = BitConverter.ToUInt32(d, at + 4);
            // Command 0x1D points at the code signature through the file offset at +8. The
            // signature's magic is big-endian, unlike the header fields around it.
            if (cmd == 0x1D) signed = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)BitConverter.ToUInt32(d, at + 8))) == 0xFADE0CC0;
            at += (int)size;
        }
        Check(signed, $"{path}: no code signature");
        Console.WriteLine($"  checked: Mach-O {arch}, signed ad hoc");
    }

    /// <summary>Reads a package back: every listed entry is there, executables keep their mode.</summary>
    static void CheckArchive(string archive, string[] entries)
    {
        // Maps each entry name to its permission bits, so zip and tar go through the same checks
        // below.
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // A zip keeps the Unix mode in the upper 16 bits. The mask drops the file type and the
            // sign bits the shift brings in: 0x81ED becomes 0x1ED, octal 755.
            foreach (var e in zip.Entries) found[e.FullName] = (e.ExternalAttributes >> 16) & 0xFFF;
        }
        else
        {
            using var file = File.OpenRead(archive);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e) found[e.Name.TrimStart('.', '/')] = (int)e.Mode;
        }
        foreach (var want in entries)
            Check(found.ContainsKey(want), $"{archive}: {want} is missing");
        // 0x49 is octal 111, execute for user, group and others: 0x1ED passes, 0x1A4 (octal 644)
        // fails. kelm.exe has neither ending and is not tested.
        foreach (var (name, mode) in found)
            if (name.EndsWith("/kelm", StringComparison.Ordinal) || name.EndsWith("install.sh", StringComparison.Ordinal))
                Check((mode & 0x49) == 0x49, $"{archive}: {name} is not executable (mode {Convert.ToString(mode, 8)})");
        Console.WriteLine($"  checked: {Path.GetFileName(archive)} holds {string.Join(", ", entries.Select(e => e.Split('/')[^1]).Distinct())}");
    }

    // ---- archives and files ----

    /// <summary>A zip of a folder's contents with Unix modes kept (the macOS executable must stay executable).</summary>
    static void Zip(string folder, string archive)
    {
        // Create mode refuses an existing file, so the archive of an earlier run has to go first;
        // deleting an absent file does nothing.
        File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        // Folders get entries of their own, with a trailing slash, and ordinal order keeps the
        // listing the same from run to run.
        foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var e = zip.CreateEntry(Path.GetRelativePath(folder, dir).Replace('\\', '/') + "/");
            e.ExternalAttributes = (0x4000 | 0x1ED) << 16; // drwxr-xr-x
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var e = zip.CreateEntryFromFile(file, Path.GetRelativePath(folder, file).Replace('\\', '/'), CompressionLevel.SmallestSize);
            // The staged file's own mode decides, so an executable must have been placed with
            // Copy's executable flag.
            bool exec = (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0;
            e.ExternalAttributes = (0x8000 | (exec ? 0x1ED : 0x1A4)) << 16; // -rwxr-xr-x or -rw-r--r--
        }
    }

    static void Copy(string from, string to, bool executable = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
        // The mode is set outright to 755 or 644, whatever the source file had, because Zip,
        // CopyTree and the tar take it from here.
        File.SetUnixFileMode(to, executable
            ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute
            : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    static void CopyTree(string from, string to)
    {
        // Walks files only; folders appear as Copy needs them, so an empty folder is not carried
        // over.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0);
    }

    static string Fresh(string dir)
    {
        // Deletes the folder with everything in it, so pass only folders this tool fills itself.
        // The path is returned for use in the same expression.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    void WriteChecksums()
    {
        // Takes in every archive in dist, including those kept from an earlier run of the same
        // version. The layout, hash, two spaces and name, is what sha256sum -c reads.
        var lines = Directory.GetFiles(dist).Where(f => f.EndsWith(".zip", StringComparison.Ordinal) || f.EndsWith(".tar.gz", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => $"{Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f)))}  {Path.GetFileName(f)}");
        File.WriteAllLines(Path.Combine(dist, "SHA256SUMS"), lines);
    }

    /// <summary>
    /// Decimal megabytes with a point in any locale: 52340000 bytes print as "52.3 MB".
    /// </summary>
    static string Megabytes(long bytes) => (bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    // ---- the repository and the tools ----

    static string FindRepo()
    {
        // Climbs from the current folder to the first one holding KelmBrawl.slnx, so the tool also
        // works from a subfolder.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KelmBrawl.slnx"))) return dir.FullName;
        throw new PackageException("run tools/package inside the Kelm Brawl repository");
    }

    /// <summary>
    /// The version is part of the package's folder path, which Notices builds from it.
    /// </summary>
    string JitterVersion() =>
        XDocument.Load(Path.Combine(repo, "Directory.Packages.props")).Descendants("PackageVersion")
            .FirstOrDefault(e => (string?)e.Attribute("Include") == "Jitter2")?.Attribute("Version")?.Value ?? throw new PackageException("Directory.Packages.props names no Jitter2 version");

    /// <summary>
    /// Takes the first element of that name with text in it, so an empty one counts as missing.
    /// </summary>
    string Prop(string name) =>
        props.Descendants(name).Select(e => e.Value.Trim()).FirstOrDefault(v => v.Length > 0) ?? throw new PackageException($"Directory.Build.props has no {name}");

    /// <summary>The date of the version's CHANGELOG.md entry ("## [0.1.0] - 2026-12-24"): a version is released with one.</summary>
    string ReleaseDate(string v)
    {
        // Escape makes the version's dots match only dots, and Multiline lets ^ match at each line
        // of the changelog.
        var m = Regex.Match(File.ReadAllText(Path.Combine(repo, "CHANGELOG.md")), @"^## \[" + Regex.Escape(v) + @"\] - (\d{4}-\d{2}-\d{2})", RegexOptions.Multiline);
        if (!m.Success) throw new PackageException($"CHANGELOG.md has no entry \"## [{v}] - YYYY-MM-DD\" for the version in Directory.Build.props");
        return m.Groups[1].Value;
    }

    /// <summary>Where restore puts the packages (NuGet's settings may move it) and the runtime version that
    /// self-contained builds carry (the SDK's own).</summary>
    (string Root, string Runtime) NuGet()
    {
        // Both answers cost a start of dotnet, and one run writes several sets of documents, so
        // the first result is kept.
        if (_nuget is { } known) return known;
        string folder = Output("dotnet", ["nuget", "locals", "global-packages", "--list"]).Trim();
        const string Prefix = "global-packages:";
        Check(folder.StartsWith(Prefix, StringComparison.Ordinal), $"dotnet nuget names no package folder (\"{folder}\")");
        // The tool prints a label before the path: "global-packages: /pkgs/" becomes "/pkgs/".
        folder = folder[Prefix.Length..].Trim();
        string runtime = Output("dotnet", ["msbuild", Path.Combine(repo, "src", "Kelm.Desktop", "Kelm.Desktop.csproj"), "-nologo", "-getProperty:BundledNETCoreAppPackageVersion"]).Trim();
        Check(Directory.Exists(folder) && runtime.Length > 0, $"no NuGet package folder ({folder}) or no runtime version ({runtime})");
        _nuget = (folder, runtime);
        return (folder, runtime);
    }

    (string, string)? _nuget;

    static string Output(string tool, string[] arguments)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new PackageException($"{tool} did not start");
        // Read to the end before waiting: a tool that fills the pipe would otherwise block and
        // never exit. Its error output is not redirected and goes to the console.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Check(p.ExitCode == 0, $"{tool} {string.Join(' ', arguments)} failed (exit {p.ExitCode})");
        return text;
    }

    /// <summary>
    /// Looks for a file of that name in each PATH folder, split at the Unix colon; empty parts are
    /// skipped.
    /// </summary>
    static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static void Run(string tool, IEnumerable<string> arguments)
    {
        // The tool writes straight to the console. ArgumentList passes each argument whole, so
        // paths with spaces need no quoting.
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new PackageException($"{tool} did not start");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new PackageException($"{tool} {string.Join(' ', psi.ArgumentList)} failed (exit {p.ExitCode})");
    }

    /// <summary>
    /// The message is built by the caller even when the check passes, so it must not rely on the
    /// failure having happened.
    /// </summary>
    static void Check(bool ok, string problem)
    {
        if (!ok) throw new PackageException(problem);
    }
}

/// <summary>
/// For failures the tool can explain; the top of the program prints the message alone, so it has to
/// make sense by itself.
/// </summary>
sealed class PackageException(string message) : Exception(message);
