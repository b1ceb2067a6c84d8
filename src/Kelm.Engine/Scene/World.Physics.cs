// World, physics slot: the world's rigid-body simulation, made on first use (a world without bodies
// never steps Jitter), stepped at the fixed rate by the frame, disposed with the world.
namespace Kelm.Engine;

public sealed partial class World
{
    PhysicsScene? _physics;
    int _hierarchyVersion;

    /// <summary>Bodies, colliders, layers and queries of this world.</summary>
    public PhysicsScene Physics => _physics ??= new PhysicsScene(this);

    /// <summary>Bumped whenever an object changes parent (colliders may then belong to another body).</summary>
    internal int HierarchyVersion => _hierarchyVersion;

    internal void NotifyHierarchyChanged() => _hierarchyVersion++;

    partial void StepPhysics(float dt) => _physics?.Step(dt);

    // The disposed scene stays in place: components destroyed afterwards find it and do nothing.
    partial void DisposeModules() => _physics?.Dispose();
}
