// The developer's test scene (kelm --sandbox): a small lit arena built from code, with no game logic,
// to see the renderer at work while the game's own arenas are being made. A floor, a few coloured
// primitives, fighters (Sandbox.Fighters.cs), a weapon lying on the floor (outlined), blob shadows, a camera
// placed like the fight camera and a sun.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public static partial class Sandbox
{
    /// <summary>Makes a world with the game's services and content, without starting the game, and builds the scene.</summary>
    public static GameHost Start(GameOptions options)
    {
        var host = GameHost.Create(options);
        host.World.Tick(0);
        Build(host.World);
        host.Log.Info("sandbox scene built");
        return host;
    }

    public static SceneObject Build(World world)
    {
        world.MakeCurrent();
        var root = new SceneObject(world, "Sandbox");

        var sun = new SceneObject(world, "Sun");
        sun.Transform.SetParent(root.Transform, false);
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Ambient = new Color(0.45f, 0.5f, 0.6f);
        light.GroundAmbient = new Color(0.25f, 0.22f, 0.2f);

        var camObj = new SceneObject(world, "Main Camera");
        camObj.Transform.SetParent(root.Transform, false);
        camObj.Transform.LocalPosition = new Vector3(0f, 9.5f, -10.5f);
        camObj.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = new Color(0.55f, 0.76f, 0.95f);

        // The floating arena: a slab with a rim.
        Part(world, root, "Floor", PrimitiveMesh.Cube, new Vector3(0, -0.25f, 0), new Vector3(9f, 0.5f, 9f), new Color(0.45f, 0.72f, 0.42f));
        Part(world, root, "Base", PrimitiveMesh.Cylinder, new Vector3(0, -1.4f, 0), new Vector3(8f, 0.9f, 8f), new Color(0.55f, 0.42f, 0.32f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            Part(world, root, "Post" + i, PrimitiveMesh.Cylinder, new Vector3(MathF.Cos(a) * 4f, 0.5f, MathF.Sin(a) * 4f), new Vector3(0.35f, 0.5f, 0.35f), new Color(0.92f, 0.86f, 0.74f));
        }

        var crate = Part(world, root, "Crate", PrimitiveMesh.Cube, new Vector3(-2.6f, 0.5f, 1.6f), Vector3.One, new Color(0.85f, 0.55f, 0.25f));
        crate.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 25, 0);
        AddShadow(crate, 0.8f);
        var ball = Part(world, root, "Ball", PrimitiveMesh.Sphere, new Vector3(2.4f, 0.6f, 2.2f), new Vector3(1.2f), new Color(0.9f, 0.3f, 0.35f));
        ball.AddComponent<SandboxBob>();
        AddShadow(ball, 0.6f);
        var cone = Part(world, root, "Cone", PrimitiveMesh.Cone, new Vector3(2.8f, 0.5f, -1.8f), new Vector3(0.9f, 1f, 0.9f), new Color(0.35f, 0.5f, 0.95f));
        AddShadow(cone, 0.5f);
        var pill = Part(world, root, "Pill", PrimitiveMesh.Capsule, new Vector3(-2.8f, 0.3f, -2f), new Vector3(0.6f), new Color(0.7f, 0.4f, 0.9f));
        pill.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 40, 90);
        pill.AddComponent<SandboxSpin>();
        AddShadow(pill, 0.6f);

        Fighters(world, root);

        // A club lying on the floor, outlined as a weapon waiting to be picked up.
        var club = new SceneObject(world, "Club");
        club.Transform.SetParent(root.Transform, false);
        club.Transform.LocalPosition = new Vector3(-0.8f, 0.12f, -1.9f);
        club.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 70, 90);
        var wood = new Material(new Color(0.6f, 0.38f, 0.2f));
        Part(world, club, "Handle", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.12f, 0.45f, 0.12f), wood);
        Part(world, club, "Head", PrimitiveMesh.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.24f, 0.22f, 0.24f), wood);
        MeshRenderer.SetOutlineInChildren(club, true);

        root.AddComponent<SandboxPointerLog>();
        return root;
    }

    static SceneObject Part(World world, SceneObject parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color colour) =>
        Part(world, parent, name, mesh, pos, scale, new Material(colour));

    static SceneObject Part(World world, SceneObject parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Material material)
    {
        var o = new SceneObject(world, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    static void AddShadow(SceneObject o, float radius)
    {
        var s = o.AddComponent<BlobShadow>();
        s.Radius = radius;
    }
}

/// <summary>Sandbox: turns its object slowly about the world's up axis.</summary>
public sealed class SandboxSpin : Behaviour
{
    public float DegreesPerSecond = 45f;

    protected override void Update() =>
        Transform.Rotation = MathUtil.AngleAxis(DegreesPerSecond * World.Time.DeltaTime, Vector3.UnitY) * Transform.Rotation;
}

/// <summary>Sandbox: bobs its object up and down (its blob shadow shrinks and fades as it rises).</summary>
public sealed class SandboxBob : Behaviour
{
    public float Height = 1.2f;
    public float Period = 2.4f;
    float _baseY;

    protected override void Start() => _baseY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        float phase = World.Time.GameTime * MathF.Tau / Period;
        p.Y = _baseY + Height * MathF.Abs(MathF.Sin(phase));
        Transform.LocalPosition = p;
    }
}

/// <summary>Sandbox: logs where the primary pointer goes down and comes up, in game-screen pixels (origin
/// bottom-left), where it comes to rest after a move (a frame after it stopped, so once a move, not every frame of
/// one), and the keys pressed, so a host's input mapping can be checked from outside.</summary>
public sealed class SandboxPointerLog : Behaviour
{
    System.Numerics.Vector2 _lastPosition;
    bool _moving;

    protected override void Update()
    {
        var input = World.Input;
        var at = input.PointerPosition;
        if (at != _lastPosition)
        {
            _lastPosition = at;
            _moving = true;
        }
        else if (_moving)
        {
            _moving = false;
            World.Log.Info($"sandbox pointer rests at ({at.X:0}, {at.Y:0})");
        }
        if (input.PointerDown) World.Log.Info($"sandbox pointer down at ({input.PointerPosition.X:0}, {input.PointerPosition.Y:0})");
        if (input.PointerUp) World.Log.Info($"sandbox pointer up at ({input.PointerPosition.X:0}, {input.PointerPosition.Y:0})");
        for (var k = Key.Up; k <= Key.P; k++)
            if (input.GetKeyDown(k)) World.Log.Info($"sandbox key down {KeyNames[(int)k]}");
    }

    static readonly string[] KeyNames = Enum.GetNames<Key>();
}
