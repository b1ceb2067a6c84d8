// The ad placement controller (filled in by the advertising subsystem).
using Kelm.Engine;

namespace Kelm.Game;

public sealed class AdsController : Single<AdsController>
{
    AdsController() { }

    /// <summary>True once the mediation SDK has finished starting.</summary>
    public bool IsInitAdsPlatfrom;

    /// <summary>The placeholder banner image on the Top layer.</summary>
    public SceneObject? BannerImage;

    /// <summary>Builds the per-placement waterfalls.</summary>
    public void Init() { }
}
