// GlobalUI3D: the registry of 3D screen objects, the same mechanism as GlobalCanvas with templates under
// "Prefabs/UI3D/" parented to the root object "UI3DGroup".
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GlobalUI3D : SingleMono<GlobalUI3D>
{
    public Dictionary<string, UI3DBase> UI3DGameObjects = new(StringComparer.Ordinal);
    public Transform? UI3DMain;

    public void Init()
    {
        var root = new SceneObject("UI3DGroup") { Persistent = true };
        UI3DMain = root.Transform;
    }

    public UI3DBase? Find3DUI(string uiName)
    {
        if (UI3DGameObjects.TryGetValue(uiName, out var found)) return found;
        var template = World.Load<SceneObject>("Prefabs/UI3D/" + uiName);
        if (template is null || template.GetComponent<UI3DBase>() is null)
        {
            World.Log.Error(LogTexts.Screen3DNotFound + uiName);
            return null;
        }
        var copy = World.Instantiate(template, UI3DMain);
        copy.Name = uiName;
        var screen = copy.GetComponent<UI3DBase>()!;
        screen.Init();
        UI3DGameObjects.Add(uiName, screen);
        return screen;
    }

    public void Open3DUI(string uiName)
    {
        var screen = Find3DUI(uiName);
        if (screen is null) return;
        screen.Transform.SetAsLastSibling();
        screen.Show();
    }

    /// <summary>"Close UI": closes the 3D screen object of that name, if made.</summary>
    public void CloceUI(string uiName) => Find3DUI(uiName)?.Close();
}
