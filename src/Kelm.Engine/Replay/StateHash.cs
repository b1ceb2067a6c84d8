// StateHash: a running 32-bit hash (FNV-1a over 32-bit words) of a simulation's state: floats by their bits, so two
// runs agree only when every value is bit for bit the same.
using System.Numerics;

namespace Kelm.Engine;

public struct StateHash
{
    const uint Offset = 2166136261, Prime = 16777619;
    uint _h;
    bool _started;

    public readonly uint Value => _started ? _h : Offset;

    public void Add(uint word)
    {
        if (!_started) { _h = Offset; _started = true; }
        for (int i = 0; i < 4; i++)
        {
            _h ^= word & 0xFF;
            _h *= Prime;
            word >>= 8;
        }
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
