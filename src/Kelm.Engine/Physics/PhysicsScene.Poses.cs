// PhysicsScene, poses: animated (kinematic) bodies are pushed from their transforms before each step, and
// dynamic bodies pulled back into their transforms after it.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    void Push(float dt)
    {
        float inv = 1f / dt;
        bool placedRaw = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b is null) continue;
            var t = rb.Transform;

            if (rb.IsKinematic)
            {
                if (rb.HasMovePosition || rb.HasMoveRotation)
                {
                    // Driven by velocity: reaches the target by the end of the step and pushes on the way.
                    var rot = b.Orientation;
                    var from = (Vector3)b.Position - Vector3.Transform(rb.ComOffset, rot);
                    var targetRot = rb.HasMoveRotation ? rb.MoveTargetRotation : (Quaternion)rot;
                    var targetPos = rb.HasMovePosition ? rb.MoveTargetPosition : from;
                    var targetOrigin = targetPos + Vector3.Transform(rb.ComOffset, targetRot);
                    var v = (targetOrigin - (Vector3)b.Position) * inv;
                    var w = AngularVelocityBetween(rot, targetRot, inv);
                    b.Velocity = v;
                    b.AngularVelocity = w;
                    rb.FollowVelocity = v;
                    rb.FollowAngularVelocity = w;
                    rb.HasMovePosition = rb.HasMoveRotation = false;
                    rb.DrivenByVelocity = true;
                    rb.StepsSincePush = 0;
                    continue;
                }
                if (rb.DrivenByVelocity)
                {
                    rb.DrivenByVelocity = false;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                if (t.Version != rb.PoseVersion)
                {
                    var pos = t.Position;
                    var rot = t.Rotation;
                    rb.PoseVersion = t.Version;
                    var origin = pos + Vector3.Transform(rb.ComOffset, rot);
                    if (!Near(origin, b.Position) || !Near(rot, b.Orientation))
                    {
                        if (b.IsActive && b.Contacts.Count == 0)
                        {
                            // Most animated bones, every step: the pose is written as it is and the broad phase
                            // catches up once for all of them below (placing them one by one rebuilt each
                            // one's pairs from the tree's root: most of the push's cost).
                            b.Data.Orientation = rot;
                            b.Data.Position = origin;
                            b.SetActivationState(true); // keeps it awake, as placing it would
                            placedRaw = true;
                        }
                        else Place(b, origin, rot);
                    }
                    float span = (rb.StepsSincePush + 1) * dt;
                    var delta = pos - rb.LastPushedPosition;
                    if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
                    {
                        rb.FollowVelocity = rb.FollowAngularVelocity = Vector3.Zero;
                    }
                    else
                    {
                        // The centre of mass moves with the rotation as well.
                        var w = AngularVelocityBetween(rb.LastPushedRotation, rot, 1f / span);
                        rb.FollowAngularVelocity = w;
                        rb.FollowVelocity = delta / span + Vector3.Cross(w, Vector3.Transform(rb.ComOffset, rot));
                    }
                    rb.LastPushedPosition = pos;
                    rb.LastPushedRotation = rot;
                    rb.StepsSincePush = 0;
                }
                else if (++rb.StepsSincePush >= 3)
                {
                    rb.FollowVelocity = rb.FollowAngularVelocity = Vector3.Zero;
                }
                continue;
            }

            // Dynamic.
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                var rot = rb.HasMoveRotation ? rb.MoveTargetRotation : (Quaternion)b.Orientation;
                var pos = rb.HasMovePosition ? rb.MoveTargetPosition : (Vector3)b.Position - Vector3.Transform(rb.ComOffset, b.Orientation);
                rb.HasMovePosition = rb.HasMoveRotation = false;
                Place(b, pos + Vector3.Transform(rb.ComOffset, rot), rot);
                rb.PoseVersion = -1; // written back after the step
            }
            else if (t.Version != rb.PoseVersion)
            {
                // The game moved the transform: the body goes there, keeping its velocity.
                var pos = t.Position;
                var rot = t.Rotation;
                rb.PoseVersion = t.Version;
                var origin = pos + Vector3.Transform(rb.ComOffset, rot);
                if (!Near(origin, b.Position) || !Near(rot, b.Orientation))
                    Place(b, origin, rot);
            }
        }
        // The boxes of the bodies written in place, and the pairs they may now make, before the step's
        // narrow phase looks at them (the step's own broad-phase update comes after its solver).
        // On this thread even before a step on worker threads: Jitter wakes its workers only inside its step, and
        // waiting for them here cost more than the update.
        if (placedRaw) _jw.DynamicTree.Update(false, dt);
    }

    /// <summary>Teleports a body: one broad-phase update for both parts of the pose.</summary>
    static void Place(JBody b, Vector3 position, Quaternion rotation)
    {
        b.Data.Orientation = rotation;
        b.Position = position;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in 1/<paramref name="inv"/> s.</summary>
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float inv)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return axis * (2f * inv);
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s * inv);
    }

    void Pull()
    {
        bool any = false;
        for (int i = 0; i < _pullOrder.Count; i++)
        {
            var rb = _pullOrder[i];
            var b = rb.Body;
            if (b is null) continue;
            bool follow = b.MotionType == MotionType.Dynamic || rb.DrivenByVelocity;
            if (!follow) continue;
            if (!b.IsActive && rb.PoseVersion == rb.Transform.Version) continue; // asleep, nothing moved
            var rot = (Quaternion)b.Orientation;
            var pos = (Vector3)b.Position - Vector3.Transform(rb.ComOffset, rot);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.Pulled = true;
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < _pullOrder.Count; i++)
        {
            var rb = _pullOrder[i];
            if (!rb.Pulled) continue;
            rb.Pulled = false;
            var t = rb.Transform;
            _ = t.Position; // clean, so later changes are seen
            rb.PoseVersion = t.Version;
            if (rb.IsKinematic)
            {
                rb.LastPushedPosition = t.Position;
                rb.LastPushedRotation = t.Rotation;
            }
        }
    }
}
