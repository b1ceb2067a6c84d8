// Room made ahead in Jitter's per-body bookkeeping. A Jitter body keeps the contacts it is in, the bodies it
// touches or is jointed to and its island's bodies in collections that start empty and grow the first time the
// body meets more of them: for a match's new fighters, in the middle of the fight, every match. Jitter has no
// setting for their sizes, so they are reserved here when the body is made (a match being set up), through
// accessors to those fields of Jitter 2.13 (the version is pinned centrally). Should a Jitter update rename them,
// the reserve turns itself off, says so once in the log, and bodies grow as before (a test checks the fields on
// the pinned version).
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Kelm.Engine;

internal static class JitterReserve
{
    /// <summary>Contacts a bone is in at once, at most, in a fight (the floor, other fighters, weapons); a bone in a
    /// crowd of 32 met more than 11.</summary>
    const int Contacts = 20;
    /// <summary>Bodies a bone touches or is jointed to (a chest under a heap of fighters met more than 16).</summary>
    const int Connections = 32;
    /// <summary>Shapes on one body.</summary>
    const int Shapes = 4;
    /// <summary>Bodies of the island a body starts in: a few ragdolls in a heap. (Jitter takes islands from a pool,
    /// so in time every island has this room.)</summary>
    const int IslandBodies = 64;

    static bool s_off;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    internal static extern ref HashSet<Constraint> ConstraintsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    internal static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> ShapesOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    static extern ref Stack<(Island Island, bool RaiseEvent)> FallingAsleepOf(Jitter2.World world);

    /// <summary>Islands that fall asleep in one step, at most: every fighter's bones coming to rest at once.</summary>
    const int FallingAsleep = 256;

    /// <summary>Reserves room in the world's own collections that the warm-up cannot grow: the list of islands falling
    /// asleep in a step (the scratch fight is not stepped long enough for anything to sleep).</summary>
    public static void World(Jitter2.World world, Log log)
    {
        if (s_off) return;
        try { FallingAsleepOf(world).EnsureCapacity(FallingAsleep); }
        catch (MissingFieldException e)
        {
            s_off = true;
            log.Warning($"physics: Jitter's world collections are not where this build expects them ({e.Message}); they grow in the fight instead");
        }
    }

    /// <summary>Contacts of a static collider's body: a floor under every fallen fighter.</summary>
    const int StillContacts = 64;

    /// <summary>Reserves room in a new body's collections and in its island's; for a static collider's body
    /// (<paramref name="still"/>), room for many contacts and nothing else.</summary>
    public static void Body(RigidBody body, Log log, bool still = false)
    {
        if (s_off) return;
        try
        {
            if (still)
            {
                ContactsOf(body).EnsureCapacity(StillContacts);
                return;
            }
            ContactsOf(body).EnsureCapacity(Contacts);
            var connections = ConnectionsOf(body);
            if (connections.Capacity < Connections) connections.Capacity = Connections;
            ConstraintsOf(body).EnsureCapacity(4);
            // A bone's own collider and its fist's (switched on for a swing).
            var shapes = ShapesOf(body);
            if (shapes.Capacity < Shapes) shapes.Capacity = Shapes;
            if (body.Island is { } island) BodiesOf(island).EnsureCapacity(IslandBodies);
        }
        catch (MissingFieldException e)
        {
            s_off = true;
            log.Warning($"physics: Jitter's body collections are not where this build expects them ({e.Message}); bodies grow their bookkeeping in the fight instead");
        }
    }

    /// <summary>Reads every field the reserve needs on <paramref name="body"/>; throws when one is missing (tests).</summary>
    internal static void Check(RigidBody body)
    {
        _ = ContactsOf(body);
        _ = ConnectionsOf(body);
        _ = ConstraintsOf(body);
        _ = ShapesOf(body);
        if (body.Island is { } island) _ = BodiesOf(island);
        _ = FallingAsleepOf(body.World);
    }
}
