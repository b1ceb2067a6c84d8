// Content checks of the screen framework: the canvas template, the coin display and the banner placeholder.
using Kelm.Engine;

namespace Kelm.Game;

public sealed partial class ContentCheck
{
    /// <summary>
    /// Looks for the names that GlobalCanvas and CoinUI use at run time; each nested check runs
    /// only when its parent object was found.
    /// </summary>
    partial void CheckUI()
    {
        var group = Require<SceneObject>("UI/GlobalCanvasGroup");
        if (group is not null)
        {
            var canvas = group.Transform.Find("GlobalCanvas");
            if (canvas is null) Error("UI/GlobalCanvasGroup: no child \"GlobalCanvas\"");
            else
            {
                if (canvas.SceneObject.GetComponent<Canvas>() is null) Error("UI/GlobalCanvasGroup: \"GlobalCanvas\" has no Canvas");
                string[] layers = { "Down", "Middle", "Top" };
                // Order counts as well as name: GetUILayer uses the UILayer value as the child
                // index, so "Top" must be child 2. ChildCount is tested first, which keeps
                // GetChild in range.
                for (int i = 0; i < layers.Length; i++)
                    if (canvas.ChildCount <= i || canvas.GetChild(i).SceneObject.Name != layers[i])
                        Error($"UI/GlobalCanvasGroup: child {i} of \"GlobalCanvas\" must be the layer \"{layers[i]}\"");
                // Without this group the fades in GlobalCanvas run their callbacks at once and
                // show no curtain.
                var mask = canvas.Find("UIMask");
                if (mask?.SceneObject.GetComponent<CanvasGroup>() is null) Error("UI/GlobalCanvasGroup: no curtain \"UIMask\" with a CanvasGroup under \"GlobalCanvas\"");
            }
        }
        var coin = Require<SceneObject>("UI/CoinUI");
        if (coin is not null)
        {
            if (coin.GetComponent<CoinUI>() is null) Error("UI/CoinUI: the root has no CoinUI");
            // CoinUI.Refresh writes nothing when this text is missing, so the balance would not
            // show.
            if (coin.Transform.FindDeep("CoinText")?.SceneObject.GetComponent<Text>() is null) Error("UI/CoinUI: no child \"CoinText\" with a Text");
        }
        Require<SceneObject>("UI/BannerImage");
    }
}
