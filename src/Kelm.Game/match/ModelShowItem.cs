// The showcase figure's wardrobe: one object per hat index and per decoration index, of which the showcase
// shows exactly the chosen ones. Lists left empty in the template are filled from the catalogue, in its order.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class ModelShowItem : Behaviour
{
    public List<SceneObject> HatS = new();
    public List<SceneObject> DecorateS = new();
    /// <summary>Where catalogue hats and decorations are put when the lists are filled at run time.</summary>
    public Transform? HatBase;
    public Transform? DecorateBase;

    bool _filled;

    public void Init()
    {
        if (_filled) return;
        _filled = true;
        var res = Single<KelmMainManager>.Instance.resourcesInfoData;
        HatBase ??= Transform.FindDeep("mixamorig:Head");
        DecorateBase ??= Transform.FindDeep("mixamorig:Spine1");
        if (HatS.Count == 0) Fill(HatS, res.Hat, HatBase);
        if (DecorateS.Count == 0) Fill(DecorateS, res.Decorate, DecorateBase);
        Pose();
    }

    /// <summary>The figure only poses: its bones follow the animator and nothing of it takes part in physics.</summary>
    void Pose()
    {
        var bodies = SceneObject.GetComponentsInChildren<Rigidbody>(true);
        for (int i = 0; i < bodies.Length; i++)
        {
            bodies[i].IsKinematic = true;
            bodies[i].UseGravity = false;
        }
        var colliders = SceneObject.GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < colliders.Length; i++) colliders[i].Enabled = false;
    }

    void Fill(List<SceneObject> list, List<SceneObject> templates, Transform? at)
    {
        var parent = at ?? Transform;
        for (int i = 0; i < templates.Count; i++)
        {
            var copy = templates[i] is { } t ? World.Instantiate(t, parent) : new SceneObject(World, "Empty");
            if (templates[i] is null) copy.Transform.SetParent(parent, false);
            copy.SetActive(false);
            list.Add(copy);
        }
    }
}
