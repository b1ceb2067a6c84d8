// ReplayControls: the window's controls of a playback. Space or P pauses, 1 / 2 / 3 (or the [ and ] keys) play at
// x0.25 / x1 / x2, back (Escape) stops; dragging orbits a free camera around the player's fighter and the wheel zooms
// it (the fight camera's view until then). A line at the top says what is playing and how.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Turns window input into settings on a ReplayPlayback, and shows its state and verdict. Attach
/// builds the HUD text and an inactive camera, then subscribes to Ended. While the playback runs,
/// Update writes Paused and Speed or calls Stop, then moves the camera and refreshes the line; the
/// playback reads those settings when it next advances. When it ends, Ended swaps the line for the
/// result and starts a countdown, after which Update destroys everything built here.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    ReplayPlayback? _playback;
    Text? _line;
    SceneObject? _hud;
    Camera? _free;
    /// <summary>
    /// Yaw and pitch are in degrees, distance in world units; these starting values stand only if
    /// TakeOver finds no fight camera.
    /// </summary>
    float _yaw, _pitch = 25f, _distance = 9f;
    bool _freeOn;
    Vector2 _lastPointer;
    string _shown = "";

    public static ReplayControls Attach(World world, ReplayPlayback playback)
    {
        var host = new SceneObject(world, "ReplayControls") { Persistent = true };
        var c = host.AddComponent<ReplayControls>();
        c._playback = playback;
        c.Build();
        // Subscribed after Build, so that Ended finds the text line already made.
        playback.Ended += c.Ended;
        return c;
    }

    void Build()
    {
        var canvas = SingleMono<GlobalCanvas>.Exists ? SingleMono<GlobalCanvas>.Instance.GetUILayer(UILayer.Top) : null;
        if (canvas is not null)
        {
            _hud = new SceneObject(World, "ReplayHud", rect: true);
            _hud.Transform.SetParent(canvas, false);
            var rt = (RectTransform)_hud.Transform;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            // Anchored across the top edge, so -40 leaves 20 units free on each side; 90 is the
            // height.
            rt.SizeDelta = new Vector2(-40, 90);
            rt.AnchoredPosition = new Vector2(0, -24);
            _line = _hud.AddComponent<Text>();
            _line.FontSize = 30;
            _line.OutlineWidth = 2.5f;
            _line.RaycastTarget = false;
        }
        var cam = new SceneObject(World, "ReplayCamera");
        _free = cam.AddComponent<Camera>();
        cam.SetActive(false);
    }

    /// <summary>Seconds the verdict stays up after the end.</summary>
    const float VerdictSeconds = 4f;

    float _verdictLeft;

    void Ended(ReplayPlayback p)
    {
        if (_free is not null) World.Destroy(_free.SceneObject);
        // Cleared so that Remove does not destroy the camera a second time.
        _free = null;
        // Without a canvas there is nowhere to show a verdict, so the controls go at once.
        if (_line is null) { Remove(); return; }
        _line.Value = p.Result ?? "";
        _verdictLeft = VerdictSeconds;
    }

    void Remove()
    {
        if (_hud is not null) World.Destroy(_hud);
        if (_free is not null) World.Destroy(_free.SceneObject);
        World.Destroy(SceneObject);
    }

    protected override void Update()
    {
        // Must come before the Finished check below, which would return first and leave the
        // countdown standing.
        if (_verdictLeft > 0)
        {
            _verdictLeft -= World.Time.UnscaledDeltaTime;
            if (_verdictLeft <= 0) Remove();
            return;
        }
        if (_playback is not { Finished: false } p) return;
        var input = World.Input;
        if (input.Menu.Back) { p.Stop(); return; }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.P)) p.Paused = !p.Paused;
        if (input.GetKeyDown(Key.D1)) p.Speed = ReplayPlayback.Speeds[0];
        if (input.GetKeyDown(Key.D2)) p.Speed = ReplayPlayback.Speeds[1];
        if (input.GetKeyDown(Key.D3)) p.Speed = ReplayPlayback.Speeds[2];
        if (input.GetKeyDown(Key.LeftBracket)) p.Speed = Step(p.Speed, -1);
        if (input.GetKeyDown(Key.RightBracket)) p.Speed = Step(p.Speed, +1);
        FreeCamera(input);
        ShowLine(p);
    }

    /// <summary>
    /// Moves one place along Speeds and stops at its ends: x1 with -1 gives x0.25, x2 with +1 stays
    /// x2. A speed not in the table counts as x1.
    /// </summary>
    static float Step(float speed, int by)
    {
        int i = Array.IndexOf(ReplayPlayback.Speeds, speed);
        return ReplayPlayback.Speeds[Math.Clamp((i < 0 ? 1 : i) + by, 0, ReplayPlayback.Speeds.Length - 1)];
    }

    void FreeCamera(InputState input)
    {
        if (_free is null) return;
        var pointer = input.PointerPosition;
        // The press only stores the starting point, so the first drag step is measured from there
        // and the view does not jump.
        if (input.PointerDown) _lastPointer = pointer;
        else if (input.PointerHeld && pointer != _lastPointer)
        {
            var d = pointer - _lastPointer;
            _lastPointer = pointer;
            // Called before the angles change, because it overwrites them with the fight camera's
            // and would lose this drag step.
            TakeOver();
            _yaw += d.X * 0.3f;
            _pitch = Math.Clamp(_pitch - d.Y * 0.3f, 5f, 85f);
        }
        if (input.Wheel != 0)
        {
            TakeOver();
            // Each wheel unit scales the distance by 0.9, so 9 becomes 8.1, within 2 to 40.
            _distance = Math.Clamp(_distance * MathF.Pow(0.9f, input.Wheel), 2f, 40f);
        }
        if (!_freeOn) return;
        var target = Target();
        float yaw = _yaw * MathF.PI / 180f, pitch = _pitch * MathF.PI / 180f;
        // A unit direction times the distance: yaw 0, pitch 25 and distance 9 give about (0, 3.8,
        // -8.2), behind and above the target.
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch)) * _distance;
        _free.Transform.Position = target + offset;
        _free.Transform.LookAt(target);
    }

    /// <summary>The first drag or wheel turn: the free camera starts where the fight camera looks from.</summary>
    void TakeOver()
    {
        if (_freeOn || _free is null) return;
        _freeOn = true;
        var fight = PlayerScript.Instance?.cameraScript?._MianCamer;
        if (fight is not null)
        {
            _free.BackgroundColor = fight.BackgroundColor;
            _free.FieldOfView = fight.FieldOfView;
            // One above the fight camera's depth, so this picture is drawn over it.
            _free.Depth = fight.Depth + 1;
            var from = fight.Transform.Position - Target();
            _distance = Math.Clamp(from.Length(), 2f, 40f);
            // Inverts the offset formula in FreeCamera: from (0, 3, -4) the length is 5, the pitch
            // asin(0.6), about 37 degrees, and the yaw 0. The inner limits prevent a division by
            // zero and an Asin argument outside -1 to 1.
            _pitch = Math.Clamp(MathF.Asin(Math.Clamp(from.Y / MathF.Max(1e-3f, from.Length()), -1f, 1f)) * 180f / MathF.PI, 5f, 85f);
            _yaw = MathF.Atan2(from.X, -from.Z) * 180f / MathF.PI;
        }
        _free.SceneObject.SetActive(true);
    }

    static Vector3 Target()
    {
        var player = PlayerScript.Instance;
        // Follows the ragdoll's hip while that object exists, otherwise the fighter's root, or the
        // origin without a player.
        if (player?.ikRagdoll?.CameraFollowTrm is { } hip && !hip.SceneObject.IsGone) return hip.Position;
        return player is not null ? player.Transform.Position : Vector3.Zero;
    }

    void ShowLine(ReplayPlayback p)
    {
        if (_line is null) return;
        // Fast-forwarding is tested first because the playback ignores Paused during it.
        string state = p.FastForwarding ? "REPLAY  >>"
            : p.Paused ? "REPLAY  paused"
            : p.Highlight ? "HIGHLIGHT  x0.25"
            : p.Speed == 0.25f ? "REPLAY  x0.25" : p.Speed == 2f ? "REPLAY  x2" : "REPLAY  x1";
        // Comparing references is enough, since each state is a string literal; the text is
        // rebuilt only when the state changes.
        if (ReferenceEquals(state, _shown)) return;
        _shown = state;
        _line.Value = state + "\nSpace pause   1 / 2 / 3 speed   drag orbit   wheel zoom   Esc stop";
    }
}
