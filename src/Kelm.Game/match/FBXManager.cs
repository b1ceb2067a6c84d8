// A fighter model's attachment points (collar, cap, the right hand's weapon point) and its renderers.
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>Attachment points and renderers of a model asset (named after the model file format it came from).</summary>
public sealed class FBXManager : Behaviour
{
    public Transform? Collar;
    public Transform? Cap;
    public Transform? Weapon;
    public Animator? animator;
    public MeshRenderer? modelrenderer;
    public MeshRenderer? Facerenderer;

    public void SetModel(Material material)
    {
        if (modelrenderer is not null) modelrenderer.Material = material;
    }

    public void SetFace(Material material)
    {
        if (Facerenderer is not null) Facerenderer.Material = material;
    }
}
