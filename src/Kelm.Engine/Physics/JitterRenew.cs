// Jitter bodies and shapes made new again instead of made anew. A copy taken off a rack in the middle of a fight must
// get its body and shapes as a freshly made copy would (Rigidbody.ForgetKeptBody): Jitter numbers bodies and shapes
// from one counter as they are made and its solver orders contacts by those numbers, so a body kept from before
// would be solved in another order than in a process that made it just now, and replays would part. Making them
// anew allocated a few kilobytes in the fight, though; here a body taken out of the world is put back as Jitter's
// CreateRigidBody makes one (every field as a new body starts, the next number of the counter, the same slots in the
// world's buffers and a pooled island), and a kept shape takes the next numbers as a new one would, so the step
// cannot tell them apart. It works through accessors to fields and methods of Jitter 2.13 (the version is pinned
// centrally); should an update move them, renewal turns itself off, says so once in the log, and bodies and shapes
// are made anew as before (a test checks the members on the pinned version).
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JWorld = Jitter2.World;

namespace Kelm.Engine;

internal static class JitterRenew
{
    /// <summary>Off when a member is missing (a Jitter update), or for a test comparing with bodies made anew.</summary>
    internal static bool Off;
    static bool s_checked;

    // ---- the world's buffers ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    static extern ref PartitionedBuffer<RigidBodyData> BodyDataOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    static extern ref PartitionedSet<RigidBody> BodiesOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    static extern ref PartitionedSet<Island> IslandsOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPoolOf(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    static extern void AddToActiveList(JWorld world, Island island);

    // ---- an island ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    static extern ref bool MarkedAsActive(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
    static extern ref bool NeedsUpdate(Island island);

    // ---- a body: every field RigidBody's constructor and initialisers set ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handle")]
    static extern ref JHandle<RigidBodyData> HandleOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    static extern ref ulong IdOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "restitution")]
    static extern ref float RestitutionOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "friction")]
    static extern ref float FrictionOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    static extern ref Island? IslandOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIslandMarker")]
    static extern ref int IslandMarkerOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    static extern ref float SleepTimeOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdLinearSq")]
    static extern ref float LinearThresholdOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdAngularSq")]
    static extern ref float AngularThresholdOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")]
    static extern ref float DeactivationTimeOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "linearDampingMultiplier")]
    static extern ref float LinearDampingOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "angularDampingMultiplier")]
    static extern ref float AngularDampingOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "force")]
    static extern ref JVector ForceOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "torque")]
    static extern ref JVector TorqueOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inverseInertia")]
    static extern ref JSymmetricMatrix InverseInertiaOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inverseMass")]
    static extern ref float InverseMassOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "enableCcd")]
    static extern ref bool CcdOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "BeginCollide")]
    static extern ref Action<Arbiter>? BeginCollideOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "EndCollide")]
    static extern ref Action<Arbiter>? EndCollideOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetDefaultMassInertia")]
    static extern void SetDefaultMassInertia(RigidBody body);

    // ---- a shape ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong IdOf(Shape shape);

    /// <summary>The instance fields of Jitter's RigidBody that <see cref="Body"/> sets, by name (backing fields
    /// of its properties and events included). A field not in this list is one renewal knows nothing of.</summary>
    internal static readonly string[] BodyFields =
    [
        "handle", "RigidBodyId", "restitution", "friction", "InternalIsland", "InternalShapes", "InternalConnections",
        "InternalContacts", "InternalConstraints", "InternalIslandMarker", "InternalSleepTime",
        "inactiveThresholdLinearSq", "inactiveThresholdAngularSq", "deactivationTimeThreshold",
        "linearDampingMultiplier", "angularDampingMultiplier", "force", "torque", "inverseInertia", "inverseMass",
        "enableCcd", "BeginCollide", "EndCollide",
        // Set or checked through public members.
        "<World>k__BackingField", "<AffectedByGravity>k__BackingField", "<Tag>k__BackingField",
        "<Jitter2.DataStructures.IPartitionedSetIndex.SetIndex>k__BackingField",
    ];

    /// <summary>Whether this Jitter has every member renewal uses, found once (reflection: a scene's set-up, not a
    /// step); says once in the log when it has not.</summary>
    internal static bool Ready(Log log)
    {
        if (s_checked) return !Off;
        s_checked = true;
        var missing = Missing();
        if (missing is null) return !Off;
        Off = true;
        log.Warning($"physics: Jitter's bodies are not as this build expects ({missing}); a weapon taken in a fight makes a new body instead");
        return false;
    }

    /// <summary>The first member renewal needs that this Jitter lacks, or a body field it does not know; null when
    /// none.</summary>
    internal static string? Missing()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var known = new HashSet<string>(BodyFields, StringComparer.Ordinal);
        foreach (var f in typeof(RigidBody).GetFields(all))
            if (!known.Remove(f.Name)) return "RigidBody." + f.Name;
        if (known.Count > 0) return "RigidBody." + string.Join(", RigidBody.", known);
        if (typeof(RigidBody).GetMethod("SetDefaultMassInertia", all, Type.EmptyTypes) is null) return "RigidBody.SetDefaultMassInertia";
        if (typeof(JWorld).GetMethod("AddToActiveList", all, [typeof(Island)]) is null) return "World.AddToActiveList";
        foreach (var name in (string[])["memRigidBodies", "bodies", "islands", "islandPool"])
            if (typeof(JWorld).GetField(name, all) is null) return "World." + name;
        foreach (var name in (string[])["InternalBodies", "MarkedAsActive", "NeedsUpdate"])
            if (typeof(Island).GetField(name, all) is null) return "Island." + name;
        return null;
    }

    /// <summary>Puts <paramref name="body"/>, taken out of <paramref name="world"/> before, back into it as
    /// <c>world.CreateRigidBody()</c> would make a new one; false (nothing done) when it cannot.</summary>
    public static bool Body(JWorld world, RigidBody body)
    {
        if (Off || !s_checked || body.World != world || body.IsValid || world.IsDisposed) return false;

        // What the field initialisers set.
        RestitutionOf(body) = 0f;
        FrictionOf(body) = 0.2f;
        IslandOf(body) = null;
        JitterReserve.ShapesOf(body).Clear();
        JitterReserve.ConnectionsOf(body).Clear();
        JitterReserve.ContactsOf(body).Clear();
        JitterReserve.ConstraintsOf(body).Clear();
        IslandMarkerOf(body) = 0;
        SleepTimeOf(body) = 0f;
        LinearThresholdOf(body) = 0.1f;
        AngularThresholdOf(body) = 0.1f;
        DeactivationTimeOf(body) = 1f;
        LinearDampingOf(body) = 0.998f;
        AngularDampingOf(body) = 0.995f;
        ForceOf(body) = JVector.Zero;
        TorqueOf(body) = JVector.Zero;
        InverseInertiaOf(body) = JSymmetricMatrix.Identity;
        InverseMassOf(body) = 1f;
        CcdOf(body) = false;
        BeginCollideOf(body) = null;
        EndCollideOf(body) = null;
        body.AffectedByGravity = true;
        body.Tag = null;

        // What the constructor does, with the slot World.CreateRigidBody gives it.
        HandleOf(body) = BodyDataOf(world).Allocate(active: true, clear: true);
        body.Data.Orientation = JQuaternion.Identity;
        SetDefaultMassInertia(body);
        IdOf(body) = JWorld.RequestId();
        body.Data._lockFlag = 0;

        // The rest of World.CreateRigidBody: active, in the body set, alone in an island from the pool.
        body.Data.IsActive = true;
        BodiesOf(world).Add(body, active: true);
        if (!IslandPoolOf(world).TryPop(out var island)) island = new Island();
        MarkedAsActive(island) = true;
        NeedsUpdate(island) = false;
        IslandOf(body) = island;
        IslandsOf(world).Add(island, active: true);
        JitterReserve.BodiesOf(island).Add(body);
        AddToActiveList(world, island);
        return true;
    }

    /// <summary>Gives a shape kept from before (on no body) the numbers a new one made now would get: its inner
    /// shape's, then its own.</summary>
    public static bool Shape(TransformedShape shape)
    {
        if (Off || !s_checked || shape.RigidBody is not null || shape.OriginalShape.RigidBody is not null) return false;
        IdOf(shape.OriginalShape) = JWorld.RequestId();
        IdOf(shape) = JWorld.RequestId();
        return true;
    }
}
