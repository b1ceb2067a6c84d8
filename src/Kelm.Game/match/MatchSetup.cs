// MatchSetup: what a match is made of before anyone moves: the arena, the player's hat, decoration and body colour,
// the seed of the match's own random generator (the computer fighters' names and dress, the weapon drops, dodges)
// and the physics clock's carry-over. With the frames' input it is all a replay needs.
using System.Text;
using Kelm.Engine;

namespace Kelm.Game;

/// <param name="BetweenFrames">The match was started between two frames (a test, a tool), not in a frame's UI or
/// dispatcher turn: its first frame's game time comes after its start, and so its timed calls fall a frame apart.</param>
public sealed record MatchSetup(int Level, int Hat, int Decorate, Color BodyColour, int Seed, float PhysicsCarry, bool BetweenFrames = false)
{
    const byte Version = 1;

    /// <summary>The set-up of a match the player starts now: the saved choices and a fresh seed.</summary>
    public static MatchSetup ForNewMatch(World world)
    {
        var colour = SingleMono<SceneManager>.Exists && SingleMono<SceneManager>.Instance.PlayerMaterial is { } m ? m.Color : Color.White;
        return new MatchSetup(GameState.CurrentLevel, GameState.Hat, GameState.Decorate, colour,
            unchecked((int)world.Random.NextUInt()), world.PhysicsCarry, !world.InFrame);
    }

    public byte[] ToBytes()
    {
        var s = new MemoryStream();
        using (var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write(Level);
            w.Write(Hat);
            w.Write(Decorate);
            w.Write(BodyColour.R);
            w.Write(BodyColour.G);
            w.Write(BodyColour.B);
            w.Write(BodyColour.A);
            w.Write(Seed);
            w.Write(PhysicsCarry);
            w.Write(BetweenFrames);
        }
        return s.ToArray();
    }

    /// <summary>Reads a set-up written by <see cref="ToBytes"/>; null when it is not one.</summary>
    public static MatchSetup? FromBytes(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            if (r.ReadByte() != Version) return null;
            return new MatchSetup(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadInt32(), r.ReadSingle(), r.ReadBoolean());
        }
        catch (EndOfStreamException) { return null; }
    }
}
