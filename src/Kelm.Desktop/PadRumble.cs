// A gamepad's rumble. raylib's desktop backend has none (its SetGamepadVibration only prints a warning), so the
// pad is reached through the system: on Linux the pad's event device and its force-feedback rumble effect (the
// device GLFW reads, found by the name GLFW reports), on Windows XInput. Where neither works (no permission on the
// device, a pad without motors, another OS) the rumble stays off and the log says so once.
using System.Runtime.InteropServices;
using Kelm.Engine;

namespace Kelm.Desktop;

internal sealed unsafe partial class PadRumble : IDisposable
{
    readonly Log _log;
    bool _saidOff;

    // Linux: the open event device of the pad and its uploaded effect.
    int _fd = -1;
    string _deviceName = "";
    short _effectId = -1;

    // Windows: when the motors are to stop.
    double _stopAt = double.PositiveInfinity;
    int _xinputPad = -1;

    public PadRumble(Log log) => _log = log;

    /// <summary>Rumbles pad <paramref name="pad"/> (named <paramref name="name"/> by GLFW) for <paramref name="seconds"/>.</summary>
    public void Pulse(int pad, string name, float strength, float seconds, double now)
    {
        ushort magnitude = (ushort)(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
        ushort ms = (ushort)Math.Clamp(seconds * 1000f, 1f, 2000f);
        bool ok = OperatingSystem.IsLinux() ? PulseLinux(name, magnitude, ms)
            : OperatingSystem.IsWindows() && PulseWindows(pad, magnitude, seconds, now);
        if (ok || _saidOff) return;
        _saidOff = true;
        _log.Info($"gamepad {pad}: it cannot rumble here (no force feedback reachable for \"{name}\")");
    }

    /// <summary>Stops motors whose pulse is over (Windows; Linux effects stop by themselves). Once a frame.</summary>
    public void Update(double now)
    {
        if (now < _stopAt || _xinputPad < 0) return;
        _stopAt = double.PositiveInfinity;
        var stop = new XInputVibration();
        _ = XInputSetState((uint)_xinputPad, ref stop);
    }

    // ---- Linux: evdev force feedback ----------------------------------------------------------------

    const int O_RDWR = 2, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const ushort FF_RUMBLE = 0x50, EV_FF = 0x15;

    [StructLayout(LayoutKind.Explicit, Size = 48)]
    struct FfEffect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(10)] public ushort ReplayLength;
        [FieldOffset(12)] public ushort ReplayDelay;
        [FieldOffset(16)] public ushort StrongMagnitude;
        [FieldOffset(18)] public ushort WeakMagnitude;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct InputEvent
    {
        public long Seconds, Microseconds;
        public ushort Type, Code;
        public int Value;
    }

    /// <summary>_IOW('E', 0x80, struct ff_effect): upload an effect.</summary>
    const ulong EVIOCSFF = (1UL << 30) | (48UL << 16) | ('E' << 8) | 0x80;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int Ioctl(int fd, ulong request, void* arg);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    bool PulseLinux(string name, ushort magnitude, ushort ms)
    {
        if (_fd < 0 || _deviceName != name)
        {
            CloseLinux();
            _fd = OpenEventDevice(name);
            _deviceName = name;
            if (_fd < 0) return false;
        }
        var effect = new FfEffect
        {
            Type = FF_RUMBLE, Id = _effectId, ReplayLength = ms,
            StrongMagnitude = magnitude, WeakMagnitude = (ushort)(magnitude / 2),
        };
        if (Ioctl(_fd, EVIOCSFF, &effect) < 0)
        {
            CloseLinux();
            return false;
        }
        _effectId = effect.Id;
        var play = new InputEvent { Type = EV_FF, Code = (ushort)effect.Id, Value = 1 };
        return Write(_fd, &play, (nuint)sizeof(InputEvent)) == sizeof(InputEvent);
    }

    /// <summary>The event device whose name is <paramref name="name"/>, opened for writing; -1 if none can be.</summary>
    static int OpenEventDevice(string name)
    {
        const string Root = "/sys/class/input";
        if (!Directory.Exists(Root)) return -1;
        foreach (var dir in Directory.EnumerateDirectories(Root, "event*"))
        {
            string nameFile = Path.Combine(dir, "device", "name");
            try
            {
                if (!File.Exists(nameFile) || File.ReadAllText(nameFile).Trim() != name) continue;
            }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            int fd = Open("/dev/input/" + Path.GetFileName(dir), O_RDWR | O_NONBLOCK | O_CLOEXEC);
            if (fd >= 0) return fd;
        }
        return -1;
    }

    void CloseLinux()
    {
        if (_fd >= 0) _ = Close(_fd);
        _fd = -1;
        _effectId = -1;
    }

    // ---- Windows: XInput -----------------------------------------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    struct XInputVibration
    {
        public ushort Left, Right;
    }

    [LibraryImport("xinput1_4.dll")]
    private static partial uint XInputSetState(uint userIndex, ref XInputVibration vibration);

    bool PulseWindows(int pad, ushort magnitude, float seconds, double now)
    {
        // GLFW lists XInput pads first, in their own order: the pad's index is its XInput slot.
        if (pad is < 0 or > 3) return false;
        var v = new XInputVibration { Left = magnitude, Right = (ushort)(magnitude / 2) };
        try
        {
            if (XInputSetState((uint)pad, ref v) != 0) return false;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
        _xinputPad = pad;
        _stopAt = now + seconds;
        return true;
    }

    public void Dispose()
    {
        CloseLinux();
        if (_xinputPad >= 0) Update(double.PositiveInfinity);
    }
}
