// StateLog: the state of a run written down a frame a line, to find where two runs of one seed part: diff the
// two files and the first differing line is the first frame that differs, its tokens the bodies that do.
//
//   f FRAME s STEPS r RANDOM p PHYSICS  NUMBER=BODY ...
//   body NUMBER NAME < PARENT                          (before the first line that has the body)
//
// RANDOM is the shared generator's state, PHYSICS the simulation's checksum (PhysicsScene.StateChecksum),
// each NUMBER=BODY a simulated body's own (PhysicsScene.BodyChecksum, low 32 bits). Recording a frame does
// not allocate (naming a body the first time does). The file is the caller's to compare; nothing reads it back.
using System.Text;

namespace Kelm.Engine;

public sealed class StateLog : IDisposable
{
    readonly World _world;
    readonly StreamWriter _out;
    readonly char[] _line = new char[512];
    int _used;
    bool[] _named = new bool[256];

    public StateLog(World world, string path)
    {
        _world = world;
        _out = new StreamWriter(path, append: false, new UTF8Encoding(false));
        _out.WriteLine("# kelm state log: f frame s physics-steps r random p physics, then body=checksum");
    }

    /// <summary>Writes the line of the frame just ended (call after World.Tick).</summary>
    public void Record()
    {
        var physics = _world.Physics;
        for (int i = 0; i < physics.BodyCount; i++)
        {
            var rb = physics.GetRigidbody(i);
            int n = PhysicsScene.BodyNumber(rb);
            if (n < _named.Length && _named[n]) continue;
            if (PhysicsScene.BodyChecksum(rb) != 0) Name(rb, n);
        }
        Put("f ");
        Put((ulong)_world.Time.FrameCount, "");
        Put(" s ");
        Put((ulong)physics.StepCount, "");
        Put(" r ");
        Put(_world.Random.StateChecksum, "x16");
        Put(" p ");
        Put(physics.StateChecksum(), "x16");
        for (int i = 0; i < physics.BodyCount; i++)
        {
            var rb = physics.GetRigidbody(i);
            ulong sum = PhysicsScene.BodyChecksum(rb);
            if (sum == 0) continue;
            Put(" ");
            Put((ulong)PhysicsScene.BodyNumber(rb), "");
            Put("=");
            Put(sum & 0xffffffffUL, "x8");
        }
        Flush();
        _out.WriteLine();
    }

    void Name(Rigidbody rb, int n)
    {
        if (n >= _named.Length) Array.Resize(ref _named, Math.Max(n + 1, _named.Length * 2));
        _named[n] = true;
        var parent = rb.Transform.Parent?.SceneObject.Name ?? "";
        _out.WriteLine($"body {n} {rb.SceneObject.Name} < {parent}");
    }

    void Put(ReadOnlySpan<char> text)
    {
        if (_used + text.Length > _line.Length) Flush();
        text.CopyTo(_line.AsSpan(_used));
        _used += text.Length;
    }

    void Put(ulong value, ReadOnlySpan<char> format)
    {
        if (_used + 20 > _line.Length) Flush();
        value.TryFormat(_line.AsSpan(_used), out int written, format, System.Globalization.CultureInfo.InvariantCulture);
        _used += written;
    }

    void Flush()
    {
        _out.Write(_line, 0, _used);
        _used = 0;
    }

    public void Dispose() => _out.Dispose();
}
