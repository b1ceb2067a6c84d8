/*
 * Checks that recorded input survives being written to bytes and read back, that damaged bytes are
 * refused with a fitting message, and that the recorder collects frames correctly. Sample builds
 * the same varied recording on each call, and F builds a single frame. The file tests pass a
 * recording through ReplayFile.Encode and Decode, some altering the bytes in between. The recorder
 * tests follow the order Begin, Append for each frame, Finish, and use the frame's count as its
 * checksum so that expected checkpoints are easy to work out.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.Replay;

public class ReplayFileTests
{
    static InputFrame F(float delta, InputSignals flags, float px, float py, float wx = 0, float wy = 0) =>
        new() { Delta = delta, Flags = flags, Pointer = new Vector2(px, py), Walk = new Vector2(wx, wy) };

    /// <summary>
    /// Frames 201 to 399 carry input for the extra slots, so a recording of 200 frames or fewer
    /// holds one person's input only.
    /// </summary>
    static ReplayData Sample(int frames = 600)
    {
        var list = new List<InputFrame>();
        for (int i = 0; i < frames; i++)
        {
            // Window frames paced to 1/960 s, a drag on the quarter-pixel grid, and values off every grid.
            float delta = i % 7 == 0 ? 17f / 960f : 1f / 60f;
            // Frames 5, 9, 11 and 250 hold values that fit none of the regular steps, so the
            // encoder has to keep arbitrary floats exactly as well.
            if (i == 5) delta = 0.0123456f;
            var f = F(delta, i % 50 < 30 ? InputSignals.PointerHeld : InputSignals.None, 360 + i * 0.25f, 448.5f - i % 9, (i % 3) / 1024f, -0.5f);
            if (i == 9) f.Pointer = new Vector2(1.1f, 2.2f);
            if (i == 11) f.Walk = new Vector2(0.70710677f, 0.70710677f);
            // Several people: slots 1 to 3 strike and walk, on the walk grid and off it.
            if (i is > 200 and < 400)
            {
                f.SlotFlags = (ushort)(i % 5 == 0 ? 0b011_010_001 : 0b010_010_010);
                f.Walk1 = new Vector2((i % 4) / 1024f, -1f);
                f.Walk3 = i == 250 ? new Vector2(0.1f, 0.2f) : new Vector2(1f, 0f);
            }
            list.Add(f);
        }
        // The step count differs from the 600 frames and one mark has a negative value, so
        // mixed-up fields or a lost sign would show in the round trip.
        return new ReplayData("1.2.3+abc", [1, 2, 3, 4], list.ToArray(), [0xDEADBEEF, 42], [new ReplayMark(120, 1, 0), new ReplayMark(599, 2, -7)], 0x12345678, 640);
    }

    [Fact]
    public void Encode_ThenDecode_GivesEveryFrameBitForBit()
    {
        var data = Sample();
        var back = ReplayFile.Decode(ReplayFile.Encode(data));
        Assert.Equal(data.GameVersion, back.GameVersion);
        Assert.Equal(data.Setup, back.Setup);
        Assert.Equal(data.Frames, back.Frames);
        Assert.Equal(data.Checkpoints, back.Checkpoints);
        Assert.Equal(data.Marks, back.Marks);
        Assert.Equal(data.FinalChecksum, back.FinalChecksum);
        Assert.Equal(data.Steps, back.Steps);
    }

    [Fact]
    public void AFileOfTheOnePersonFormat_StillReads()
    {
        // Exactly 200 frames, because the extra slots start at frame 201 and the older format is
        // for one person.
        var data = Sample(200);
        var bytes = ReplayFile.Encode(data);
        // Bytes 8 and 9 hold the format number, low byte first, so this writes 1.
        bytes[8] = 1;
        bytes[9] = 0;
        // The last 32 bytes are the SHA-256 of everything before them. It must be computed again
        // after the change, or the decoder would report damage.
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes.AsSpan(bytes.Length - 32));
        Assert.Equal(data.Frames, ReplayFile.Decode(bytes).Frames);
    }

    [Fact]
    public void AMinuteOfSteadyFrames_TakesAFewHundredBytes()
    {
        // One minute at 60 frames a second. A limit of 600 bytes leaves one byte for six frames,
        // which is reachable only if repeated frames are stored together.
        var frames = Enumerable.Repeat(F(1f / 60f, InputSignals.PointerHeld, 300, 400, 0, 1), 3600).ToArray();
        var bytes = ReplayFile.Encode(new ReplayData("v", [], frames, new uint[60], [], 1, 3600));
        Assert.InRange(bytes.Length, 1, 600);
    }

    /// <summary>
    /// Each row is a label, a change to a good file and words the message must contain. The format
    /// row leaves the hash stale yet expects the version message, so the format must be judged
    /// before the hash.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "one byte changed", b => { b[b.Length / 2] ^= 0x40; return b; }, "damaged" },
        { "cut short", b => b[..(b.Length - 40)], "cut short" },
        { "bytes added", b => [.. b, 0], "damaged" },
        { "not a replay", _ => "{\"hello\": 1}"u8.ToArray(), "not a replay file" },
        { "empty", _ => [], "not a replay file" },
        { "another format", b => { b[8] = 99; return b; }, "another version of the game" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFile_IsRefusedWithOneClearLine(string what, Func<byte[], byte[]> damage, string says)
    {
        var bytes = damage(ReplayFile.Encode(Sample(100)));
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bytes));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Recorder_KeepsCheckpointsAndMarks_AndAllocatesNothingOnceWarm()
    {
        var r = new ReplayRecorder();
        r.Begin();
        var f = F(1f / 60f, InputSignals.None, 1, 2);
        // The first frame is appended before measuring, so anything allocated on first use stays
        // out of the comparison.
        r.Append(f, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 3 * ReplayRecorder.CheckpointInterval; i++) r.Append(f, (uint)i + 1);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // A mark takes the number of frames recorded so far as its position, here 180.
        r.Mark(2, 5);
        var data = r.Finish("v", [], 180);
        Assert.Equal(3 * ReplayRecorder.CheckpointInterval, data.Frames.Length);
        // The checksum of frame i is i + 1, so a checkpoint after each 60 frames reads 60, 120 and
        // 180.
        Assert.Equal([60u, 120u, 180u], data.Checkpoints);
        Assert.Equal([new ReplayMark(180, 2, 5)], data.Marks);
        Assert.Equal(180u, data.FinalChecksum);
        Assert.Equal(before, after);
    }

    [Fact]
    public void Recorder_PastTheChunksItHeld_KeepsEveryFrameAndCheckpointInOrder()
    {
        var r = new ReplayRecorder(reserveFrames: 1);
        // The interval is 60, so this is 3 * 4,080 + 100 = 12,340 frames.
        const int Frames = 3 * 68 * ReplayRecorder.CheckpointInterval + 100; // three chunks and a bit
        for (int round = 0; round < 2; round++) // the second recording reuses the chunks the first grew
        {
            r.Begin();
            // The pointer holds the frame index and the round, so data left over from the first
            // recording would be caught in the second.
            for (int i = 0; i < Frames; i++) r.Append(F(1f / 60f, InputSignals.None, i, round), (uint)(i + 1));
            var data = r.Finish("v", [], Frames);
            Assert.Equal(Frames, data.Frames.Length);
            for (int i = 0; i < Frames; i++)
                Assert.True(data.Frames[i].Pointer == new Vector2(i, round), $"frame {i} of recording {round}");
            // 12,340 / 60 gives 205 whole intervals, the last at 12,300. The remaining 40 frames
            // get no checkpoint and are covered by the final checksum.
            Assert.Equal(Enumerable.Range(1, Frames / ReplayRecorder.CheckpointInterval).Select(k => (uint)(k * ReplayRecorder.CheckpointInterval)), data.Checkpoints);
            Assert.Equal((uint)Frames, data.FinalChecksum);
        }
        // 12,340 frames need four chunks of 4,080. Had the second round not reused them, the count
        // would be about twice that.
        Assert.InRange(r.ChunksHeld, 4, 5);
    }
}
