/*
 * Checks what the engine would draw through the values it reports: the list of meshes, materials,
 * camera order, projection and blob shadows. The constructor writes a small content folder to the
 * temp directory and Dispose removes it. The first two tests load the Club prefab and its
 * materials from there, while the others build their objects in code. Each test makes its own
 * world before any object.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.Rendering;

public class RenderingTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so the Guid gives every case a
    /// folder of its own and parallel runs can't collide.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "kelm-engine-render-" + Guid.NewGuid().ToString("N"));

    public RenderingTests()
    {
        // Creates Prefabs on the way to Shader, so the prefab file below needs no call of its own.
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs", "Shader"));
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Shader", "Wood.asset.json"), """
            { "type": "Material", "Color": "#996633", "Outline": false, "OutlineColor": [1, 1, 0], "Specular": 0.4 }
            """);
        // Unlike Wood, this one has no "type" entry, so it covers loading by the .mat.json form.
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Shader", "Stone.mat.json"), """{ "Color": "#808080", "Unlit": true }""");
        // Club has one renderer on its root and one on its child Head, so each instance adds two
        // meshes. Materials are named by their path under the root, without the file ending.
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Club.prefab.json"), """
            { "name": "Club", "tag": "Weapon",
              "components": [ { "type": "MeshRenderer", "Mesh": "Cylinder", "Material": "Prefabs/Shader/Wood" } ],
              "children": [ { "name": "Head", "components": [ { "type": "MeshRenderer", "Mesh": "Sphere", "Material": "Prefabs/Shader/Wood" } ] } ] }
            """);
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Registry_FollowsWakingDeactivationAndDestruction()
    {
        using var w = new World(seed: 1) { Content = new ContentStore(_root) };
        var template = w.Load<SceneObject>("Prefabs/Club")!;
        Assert.Empty(w.Content.Problems);
        Assert.Equal(0, w.Rendering.MeshCount); // a loaded template draws nothing

        var a = w.Instantiate(template);
        var b = w.Instantiate(template);
        // Two instances with two renderers each.
        Assert.Equal(4, w.Rendering.MeshCount);

        var hidden = new SceneObject("Hidden");
        // Switched off before the renderer is added, so the renderer can't wake, and join the
        // list, until SetActive(true).
        hidden.SetActive(false);
        hidden.AddComponent<MeshRenderer>();
        Assert.Equal(4, w.Rendering.MeshCount); // not woken yet
        hidden.SetActive(true);
        Assert.Equal(5, w.Rendering.MeshCount);

        a.SetActive(false);
        int visible = 0;
        for (int i = 0; i < w.Rendering.MeshCount; i++) if (w.Rendering.GetMesh(i).IsVisible) visible++;
        // Deactivation leaves a's two meshes in the list and only makes them invisible: 5 listed,
        // 3 visible. Code that walks the list has to check IsVisible.
        Assert.Equal(3, visible);

        w.Destroy(a);
        w.Destroy(hidden.GetComponent<MeshRenderer>());
        // Destroy takes effect in a tick. It removes two meshes with a and one with the single
        // renderer of hidden, leaving b's two.
        w.Tick(0.1f);
        Assert.Equal(2, w.Rendering.MeshCount);
        for (int i = 0; i < w.Rendering.MeshCount; i++) Assert.True(w.Rendering.GetMesh(i).SceneObject.Transform.Root == b.Transform);
    }

    [Fact]
    public void OwnMaterial_TintsOneRendererWithoutTouchingTheShared()
    {
        using var w = new World(seed: 1) { Content = new ContentStore(_root) };
        var template = w.Load<SceneObject>("Prefabs/Club")!;
        var shared = w.Load<Material>("Prefabs/Shader/Wood")!;
        Assert.Equal(0.4f, shared.Specular);
        // The file gives this colour as an array of numbers, while Color is a hex string, so both
        // notations are covered.
        Assert.Equal(new Color(1, 1, 0), shared.OutlineColor);
        // Both ways of writing a material load: a data asset of type Material, and a .mat.json file.
        var stone = w.Load<Material>("Prefabs/Shader/Stone");
        Assert.True(stone is { Unlit: true }, "Stone.mat.json did not load");
        Assert.Empty(w.Content.Problems);

        var a = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Reading OwnMaterial swaps a's shared material for a copy of its own, so the tint can't
        // reach b, which still uses the very object that Load returned.
        a.OwnMaterial.Color = Color.Red;
        Assert.Same(a.OwnMaterial, a.Material); // made once, then kept
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(shared.Color, b.Color);
        Assert.Same(shared, b.Material);

        // A copy of a tinted renderer starts from the tint but gets its own copy when it tints.
        var c = w.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        c.OwnMaterial.Color = Color.Blue;
        Assert.Equal(Color.Red, a.Color);

        // Starts at b's root and must reach the child Head too. The outline belongs to the
        // renderers of this instance, so a stays without one although both came from the same
        // prefab.
        MeshRenderer.SetOutlineInChildren(b.SceneObject, true);
        Assert.True(b.Outline);
        Assert.True(b.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Outline);
        Assert.False(a.Outline);
    }

    [Fact]
    public void Cameras_AreListedByDepth_ActiveOnesOnly()
    {
        using var w = new World(seed: 1);
        Camera Make(string name, float depth)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.Depth = depth;
            return c;
        }
        var main = Make("Main", 0);
        var overlay = Make("Overlay", 5);
        var back = Make("Back", -1);
        // Has the same depth as Main on purpose: cameras of equal depth must keep the order in
        // which they were made.
        var second = Make("Second", 0);
        var list = new List<Camera>();
        w.Rendering.GetActiveCameras(list);
        Assert.Equal(new[] { back, main, second, overlay }, list);

        // Covers both ways for a camera to drop out, its own Enabled flag and its inactive object.
        // The list still holds four entries here, so the call must also empty it before filling
        // it.
        overlay.Enabled = false;
        main.SceneObject.SetActive(false);
        w.Rendering.GetActiveCameras(list);
        Assert.Equal(new[] { back, second }, list);
    }

    [Theory]
    [InlineData(1f, 0f, 5f, true, false)]    // right of the view axis -> right half
    [InlineData(-1f, 0f, 5f, false, false)]  // left
    [InlineData(0f, 1f, 5f, false, true)]    // above -> upper half (origin bottom-left)
    public void WorldToScreenPoint_FollowsTheAxes(float x, float y, float z, bool right, bool up)
    {
        // On a screen of 540 by 960 the centre is (270, 480), the values compared with below.
        using var w = new World(new EngineServices { Screen = new FixedScreen(540, 960) }, seed: 1);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // Z carries the distance along the view axis, here 5, because a new camera stands at the
        // origin and looks along +Z.
        Assert.Equal(5f, p.Z, 3);
        // Off the axis only the side is checked, so the test doesn't depend on the field of view.
        // On the axis the point must fall on the centre line, and the flag of the case is ignored.
        if (x != 0) Assert.Equal(right, p.X > 270);
        else Assert.Equal(270f, p.X, 2);
        if (y != 0) Assert.Equal(up, p.Y > 480);
        else Assert.Equal(480f, p.Y, 2);
    }

    [Fact]
    public void ScreenPointToRay_GoesBackThroughTheProjectedPoint()
    {
        using var w = new World(new EngineServices { Screen = new FixedScreen(540, 960) }, seed: 1);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 8, -9);
        cam.Transform.LookAt(Vector3.Zero);
        var target = new Vector3(1.5f, 0.5f, 2f);
        var screen = cam.WorldToScreenPoint(target);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // A screen point has lost its distance, so only directions can be compared. A dot product
        // above 0.99999 allows about a quarter of a degree.
        var toTarget = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(dir, toTarget) > 0.99999f, $"{dir} vs {toTarget}");
        // The camera looks down at the origin: it projects to the centre of the screen.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, centre.X, 1);
        Assert.Equal(480f, centre.Y, 1);
    }

    [Theory]
    [InlineData(0f, true, 0.45f)]
    [InlineData(2f, true, 0.225f)]
    [InlineData(5f, false, 0f)]
    [InlineData(-1f, false, 0f)] // fallen below the ground: no shadow
    public void BlobShadow_FadesWithHeightAndVanishesBelowTheGround(float height, bool drawn, float opacity)
    {
        using var w = new World(seed: 1);
        var o = new SceneObject("Fighter");
        // The ground lies at 0.5 and not at 0, so a shadow computed from the plain world height
        // would fail. The opacity halves from 0.45 to 0.225 at 2 above the ground, and at 5
        // nothing is drawn.
        o.Transform.Position = new Vector3(1, 0.5f + height, 2);
        var s = o.AddComponent<BlobShadow>();
        s.GroundHeight = 0.5f;
        Assert.Equal(drawn, s.TryGetDisc(out var centre, out _, out float alpha));
        if (drawn)
        {
            // The disc lies on the ground straight below the object: x and z are kept and y
            // becomes GroundHeight.
            Assert.Equal(new Vector3(1, 0.5f, 2), centre);
            Assert.Equal(opacity, alpha, 3);
        }
    }
}
