// Developer probe for crash-safety runs: writes the frame number into the store every frame, so a
// run killed at any moment can be checked for the last value that reached the disk.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class StoreProbe : Behaviour
{
    public const string Key = "StoreProbe";

    public static void Attach(World world) => new SceneObject(world, "StoreProbe", false).AddComponent<StoreProbe>();

    protected override void LateUpdate() => World.Store.SetInt(Key, World.Time.FrameCount);
}
