// MatchSetup: what a match is made of before anyone moves: the arena, the player's hat, decoration and body colour,
// the seed of the match's own random generator (the computer fighters' names and dress, the weapon drops, dodges)
// and the physics clock's carry-over. With the frames' input it is all a replay needs.
using System.Text;
using Kelm.Engine;

namespace Kelm.Game;

/// <param name="BetweenFrames">The match was started between two frames (a test, a tool), not in a frame's UI or
/// dispatcher turn: its first frame's game time comes after its start, and so its timed calls fall a frame apart.</param>
/// <param name="Party">A round of a party (several people on one screen), or null for one player's match.</param>
public sealed record MatchSetup(int Level, int Hat, int Decorate, Color BodyColour, int Seed, float PhysicsCarry, bool BetweenFrames = false,
    PartySetup? Party = null)
{
    const byte Version = 2;
    /// <summary>Set-ups written before party rounds existed; still read.</summary>
    const byte OnePersonVersion = 1;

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
            w.Write(Party is not null);
            Party?.Write(w);
        }
        return s.ToArray();
    }

    /// <summary>Reads a set-up written by <see cref="ToBytes"/>; null when it is not one.</summary>
    public static MatchSetup? FromBytes(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            byte version = r.ReadByte();
            if (version != Version && version != OnePersonVersion) return null;
            var setup = new MatchSetup(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadInt32(), r.ReadSingle(), r.ReadBoolean());
            if (version == Version && r.ReadBoolean()) setup = setup with { Party = PartySetup.Read(r) };
            return setup;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException) { return null; }
    }
}

/// <summary>One person of a party round: the slot that drives them, their colour (an index into
/// <see cref="PartyColours"/>) and their hat (an index into the catalogue's hats; 0 is none).</summary>
public readonly record struct PartyPerson(int Slot, int Colour, int Hat);

/// <summary>What a party round adds to a match's set-up: its people and how many computer fighters join them.</summary>
public sealed record PartySetup(PartyPerson[] People, int Computers)
{
    public const int MinPeople = 2, MaxPeople = 4, MaxComputers = 4, MaxFighters = 8;

    public int Fighters => People.Length + Computers;

    internal void Write(BinaryWriter w)
    {
        w.Write((byte)People.Length);
        foreach (var p in People)
        {
            w.Write((byte)p.Slot);
            w.Write((byte)p.Colour);
            w.Write(p.Hat);
        }
        w.Write((byte)Computers);
    }

    internal static PartySetup Read(BinaryReader r)
    {
        int n = r.ReadByte();
        if (n < MinPeople || n > MaxPeople) throw new InvalidDataException();
        var people = new PartyPerson[n];
        for (int i = 0; i < n; i++) people[i] = new PartyPerson(r.ReadByte(), r.ReadByte(), r.ReadInt32());
        int computers = r.ReadByte();
        if (computers > MaxComputers) throw new InvalidDataException();
        return new PartySetup(people, computers);
    }

    // Records compare arrays by reference; two set-ups alike are alike person by person.
    public bool Equals(PartySetup? other) => other is not null && Computers == other.Computers && People.AsSpan().SequenceEqual(other.People);
    public override int GetHashCode() => HashCode.Combine(Computers, People.Length);
}

/// <summary>The body colours a person can pick in the party lobby, with the names the tally keeps them by.</summary>
public static class PartyColours
{
    public static readonly (string Key, Color Colour)[] All =
    [
        ("red", new Color(0.93f, 0.22f, 0.2f)),
        ("blue", new Color(0.2f, 0.45f, 0.95f)),
        ("green", new Color(0.25f, 0.8f, 0.3f)),
        ("yellow", new Color(1f, 0.84f, 0.15f)),
        ("purple", new Color(0.62f, 0.32f, 0.9f)),
        ("orange", new Color(1f, 0.55f, 0.12f)),
        ("cyan", new Color(0.15f, 0.82f, 0.88f)),
        ("pink", new Color(1f, 0.45f, 0.72f)),
    ];

    public static int Count => All.Length;

    public static Color Of(int index) => All[Math.Clamp(index, 0, All.Length - 1)].Colour;

    public static string KeyOf(int index) => All[Math.Clamp(index, 0, All.Length - 1)].Key;
}
