// The customisation screen and the arena showcase cover the lower part of the screen with their panels;
// while they are open the showcase camera tilts down a little, so that the figure stands clear above them.
// The figure hangs under the camera, so it is turned back by the same angle: it keeps its place in the world.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

internal static class ShowcaseFraming
{
    /// <summary>Extra downward pitch of the showcase camera while a panel screen is open, in degrees.</summary>
    public const float Tilt = 5f;

    static Quaternion s_rest, s_figureRot;
    static Vector3 s_figurePos;
    static Transform? s_camera, s_figure;
    static float s_amount;
    static readonly object s_id = new();

    static ShowcaseFraming() => Singletons.RegisterStatic(static () => { s_camera = null; s_amount = 0; });

    /// <summary>Tilts the camera down (<paramref name="raised"/>) or back to rest over <paramref name="time"/> seconds.</summary>
    public static void Set(bool raised, float time)
    {
        if (!SingleMono<SceneManager>.Exists || SingleMono<SceneManager>.Instance.BaseCamera is not { } cam) return;
        var t = cam.Transform;
        if (s_camera != t)
        {
            s_camera = t;
            s_rest = t.LocalRotation;
            s_figure = SingleMono<SceneManager>.Instance.ModelShowPos;
            if (s_figure == t) s_figure = null;
            if (s_figure is not null)
            {
                s_figurePos = s_figure.LocalPosition;
                s_figureRot = s_figure.LocalRotation;
            }
            s_amount = 0;
        }
        DOTween.Kill(s_id);
        DOTween.To(() => s_amount, Apply, raised ? 1 : 0, time).SetId(s_id);
    }

    static void Apply(float k)
    {
        s_amount = k;
        if (s_camera is null || s_camera.SceneObject.IsGone) return;
        float a = Tilt * k * MathF.PI / 180f;
        s_camera.LocalRotation = s_rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
        if (s_figure is null || s_figure.SceneObject.IsGone) return;
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        s_figure.LocalPosition = Vector3.Transform(s_figurePos, back);
        s_figure.LocalRotation = back * s_figureRot;
    }
}
