// The world's tweens (Tweens/), run at step 7 of the frame.
namespace Kelm.Engine;

public sealed partial class World
{
    TweenRunner? _tweens;

    public TweenRunner Tweens => _tweens ??= new TweenRunner(this);

    partial void RunTweens() => _tweens?.Run();
}
