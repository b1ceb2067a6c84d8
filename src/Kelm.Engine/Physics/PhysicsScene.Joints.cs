// PhysicsScene, joints: a CharacterJoint becomes a ball socket with twist and cone limits between two
// Jitter bodies, anchored in the bind pose.
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelm.Engine;

public sealed partial class PhysicsScene
{
    void SyncJoint(CharacterJoint j)
    {
        JBody? own = null, other = null;
        if (!j.IsGone && j.SceneObject.ActiveInHierarchy)
        {
            own = j.SceneObject.GetComponent<Rigidbody>()?.Body;
            var conn = j.ConnectedBody;
            other = conn is not null && !conn.IsGone ? conn.Body : null;
        }
        bool wanted = own is not null && other is not null && own != other;
        if (j.Socket is not null && (!wanted || j.BodyA != other || j.BodyB != own)) DropJoint(j);
        if (wanted && j.Socket is null) MakeJoint(j, other!, own!);
    }

    void MakeJoint(CharacterJoint j, JBody connected, JBody own)
    {
        // Anchors are kept in the bodies' frames, whose origins are the centres of mass: settle those first.
        var ra = (Rigidbody)connected.Tag!;
        var rbo = (Rigidbody)own.Tag!;
        if (ra.MassDirty) RebuildMass(ra);
        if (rbo.MassDirty) RebuildMass(rbo);
        // The anchor and axes come from the transforms: the bodies must stand where their transforms are now
        // (a ragdoll moved since the last step, before this step's push).
        SnapToTransform(ra);
        SnapToTransform(rbo);

        // The limits count from the bind pose: the pose of the first time the joint was made. Made again later
        // (its object was switched off and on), the own body stands in for a moment at its bind pose relative to
        // the connected body while the constraints take their reference, then goes back.
        var ct = ra.Transform;
        var ot = j.Transform;
        var cRot = ct.Rotation;
        var ownPos = ot.Position;
        var ownRot = ot.Rotation;
        if (!j.HasBind)
        {
            j.HasBind = true;
            j.BindRotation = Quaternion.Normalize(Quaternion.Inverse(cRot) * ownRot);
            j.BindPosition = Vector3.Transform(ownPos - ct.Position, Quaternion.Inverse(cRot));
        }
        else
        {
            ownRot = Quaternion.Normalize(cRot * j.BindRotation);
            ownPos = ct.Position + Vector3.Transform(j.BindPosition, cRot);
        }
        bool standIn = !Near(ownPos, ot.Position) || !Near(ownRot, ot.Rotation);
        JVector savedPos = own.Position;
        JQuaternion savedRot = own.Orientation;
        if (standIn) Place(own, ownPos + Vector3.Transform(rbo.ComOffset, ownRot), ownRot);

        var anchor = ownPos + Vector3.Transform(j.Anchor * ot.LossyScale, ownRot);
        var axis = SafeNormal(Vector3.Transform(j.Axis, ownRot), Vector3.UnitX);
        var swing = Vector3.Transform(j.SwingAxis, ownRot);
        swing -= axis * Vector3.Dot(swing, axis);
        swing = SafeNormal(swing, MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX)));
        // Swing 1 turns about the swing axis, which tilts the twist axis toward swing x axis.
        var reference = Vector3.Normalize(Vector3.Cross(swing, axis));

        j.BodyA = connected;
        j.BodyB = own;
        j.Socket = _jw.CreateConstraint<BallSocket>(connected, own);
        j.Socket.Initialize(anchor);

        float lo = Math.Clamp(j.LowTwistLimit, -177f, 177f);
        float hi = Math.Clamp(j.HighTwistLimit, -177f, 177f);
        if (hi < lo + 0.5f) hi = lo + 0.5f;
        j.Twist = _jw.CreateConstraint<TwistAngle>(connected, own);
        j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));

        float s1 = Math.Clamp(MathF.Abs(j.Swing1Limit), 1f, 177f);
        float s2 = Math.Clamp(MathF.Abs(j.Swing2Limit), 1f, 177f);
        j.Cone = _jw.CreateConstraint<EllipticalConeLimit>(connected, own);
        j.Cone.Initialize(axis, axis, reference, AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));

        if (standIn) Place(own, savedPos, savedRot);

        if (!j.EnableCollision)
        {
            j.IgnoreKey = Key(ra.Id, rbo.Id);
            IgnoreBodies(j.IgnoreKey);
        }
    }

    static void SnapToTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.PoseVersion) return;
        var rot = t.Rotation;
        var origin = t.Position + Vector3.Transform(rb.ComOffset, rot);
        var b = rb.Body!;
        if (!Near(origin, b.Position) || !Near(rot, b.Orientation)) Place(b, origin, rot);
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    void DropJoint(CharacterJoint j)
    {
        if (j.Socket is null) return;
        // Constraints of a body already removed went with it.
        if (j.Socket.IsValid) _jw.Remove(j.Socket);
        if (j.Twist is { IsValid: true }) _jw.Remove(j.Twist);
        if (j.Cone is { IsValid: true }) _jw.Remove(j.Cone);
        if (j.IgnoreKey != 0) UnignoreBodies(j.IgnoreKey);
        ForgetJoint(j);
    }

    static void ForgetJoint(CharacterJoint j)
    {
        j.Socket = null;
        j.Twist = null;
        j.Cone = null;
        j.BodyA = j.BodyB = null;
        j.IgnoreKey = 0;
    }
}
