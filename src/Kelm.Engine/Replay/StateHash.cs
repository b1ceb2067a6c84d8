// StateHash: a running hash of a simulation's state, folded to 32 bits: floats by their bits, so two runs agree only
// when every value is bit for bit the same. One 64-bit FNV-1a step a word (a match hashes every fighter's parts each
// frame; a step a byte cost a 64-fighter crowd a quarter of a millisecond a frame).
using System.Numerics;

namespace Kelm.Engine;

public struct StateHash
{
    const ulong Offset = 0xcbf29ce484222325UL, Prime = 0x100000001B3UL;
    ulong _h;
    bool _started;

    public readonly uint Value => Fold(_started ? _h : Offset);

    static uint Fold(ulong h) => unchecked((uint)(h ^ (h >> 32)));

    public void Add(uint word)
    {
        if (!_started) { _h = Offset; _started = true; }
        _h = unchecked((_h ^ word) * Prime);
    }

    public void Add(int v) => Add(unchecked((uint)v));
    public void Add(bool v) => Add(v ? 1u : 0u);
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }
}
