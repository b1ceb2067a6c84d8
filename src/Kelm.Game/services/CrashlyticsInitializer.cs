// The crash-reporting initialiser ("Prefabs/Main/CrashlyticsInitializer"): installs the crash reporter
// of the cloud client when it is created; reports go to crash.log in the data folder.
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

public sealed class CrashlyticsInitializer : Behaviour
{
    protected override void Awake() => CrashReporter.Install(SceneObject.World);
}
