// What the OpenGL context runs on, asked once after the window opened (raylib does not pass glGetString on).
// A software rasteriser (Mesa's llvmpipe and softpipe, SwiftShader, Windows' GDI renderer) draws every pixel on
// the CPU: there, drawing the scene at a multiple of its size costs the square of the multiple in frame time.
using System.Runtime.InteropServices;

namespace Kelm.Desktop.Rendering;

internal static partial class GpuInfo
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01;

    /// <summary>"vendor / renderer" of the current context, or "" when it cannot be asked.</summary>
    public static string Describe()
    {
        try
        {
            string vendor = Read(GlVendor), renderer = Read(GlRenderer);
            return renderer.Length == 0 ? "" : $"{vendor} / {renderer}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }

    /// <summary>Whether <paramref name="description"/> (from <see cref="Describe"/>) names a software rasteriser.</summary>
    public static bool IsSoftware(string description) =>
        description.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || description.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || description.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || description.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || description.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase)
        || description.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    static string Read(uint name)
    {
        nint p = OperatingSystem.IsWindows() ? WindowsGetString(name)
            : OperatingSystem.IsMacOS() ? MacGetString(name)
            : LinuxGetString(name);
        return p == 0 ? "" : Marshal.PtrToStringUTF8(p) ?? "";
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial nint LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static partial nint WindowsGetString(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial nint MacGetString(uint name);
}
