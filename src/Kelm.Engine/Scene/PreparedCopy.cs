// A copy of a template made ahead of its use and kept outside every world (World.Prepare), for set-ups that
// would otherwise copy large templates in one frame.
namespace Kelm.Engine;

/// <summary>A copy of <see cref="Original"/> waiting outside the world; <see cref="World.Instantiate(PreparedCopy, Transform?)"/>
/// puts it in.</summary>
public sealed class PreparedCopy
{
    SceneObject? _copy;

    internal PreparedCopy(SceneObject copy, SceneObject original)
    {
        _copy = copy;
        Original = original;
    }

    /// <summary>The template it is a copy of.</summary>
    public SceneObject Original { get; }

    internal SceneObject Take()
    {
        var copy = _copy ?? throw new InvalidOperationException($"a prepared copy of {Original.Name} was put in the world twice");
        _copy = null;
        return copy;
    }
}
