/*
 * Loads prefabs from a temporary content folder and checks that instances share no data, that
 * paths cannot reach beyond the content root, and that faults are listed in the store's Problems.
 * The constructor writes the files and registers Holder, and Dispose deletes the folder after each
 * test case.
 */
using Kelm.Engine;

namespace Kelm.Engine.Tests.Content;

public class ContentTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kelm-engine-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Its fields cover an object reference, a list, a nested record and a colour; their names must
    /// match the keys in Box.prefab.json.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public List<int> Numbers = new();
        public Cell Record = new();
        public Color Tint;
    }

    [Serializable]
    public sealed class Cell
    {
        public int Value;
    }

    public ContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Box.prefab.json"), """
            { "name": "Box", "tag": "Weapon",
              "components": [ { "type": "Holder", "Target": "#Inner", "Numbers": [1, 2], "Record": { "Value": 5 }, "Tint": "#ff000080" } ],
              "children": [ { "name": "Inner", "position": [0, 1, 0] } ] }
            """);
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        // The prefab names its component only by the text "Holder", so the type is registered
        // before a test loads it.
        ContentTypes.Register(typeof(Holder));
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Copies_AreIndependent_AndPointIntoThemselves()
    {
        using var w = new World(seed: 1);
        var store = new ContentStore(Path.Combine(_root));
        var template = store.Load<SceneObject>("Prefabs/Box")!;
        var a = w.Instantiate(template);
        var b = w.Instantiate(template);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal("Box(Clone)", a.Name);
        Assert.Equal("Weapon", a.Tag);
        // "#Inner" must resolve to the child within the same copy, not to the template's child.
        Assert.Same(a.Transform.Find("Inner")!.SceneObject, ha.Target);
        Assert.Same(b.Transform.Find("Inner")!.SceneObject, hb.Target);
        // Changing one copy's list and record shows whether the other shares them.
        ha.Numbers.Add(3);
        ha.Record.Value = 9;
        Assert.Equal(new[] { 1, 2 }, hb.Numbers);
        Assert.Equal(5, hb.Record.Value);
        // The last hex pair is alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), hb.Tint);

        template.SetActive(false);
        var c = w.Instantiate(template);
        Assert.False(c.ActiveSelf);
        Assert.Empty(store.Problems);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefabs/../../x")]
    [InlineData("Prefabs\\Box")]
    [InlineData("")]
    public void PathsThatLeaveTheContentRoot_AreRefused(string path)
    {
        // Rooted one level down, so that "../secret" points at a file that does exist, just
        // outside the root.
        var store = new ContentStore(Path.Combine(_root, "Prefabs"));
        Assert.Null(store.Load<TextAsset>(path));
        Assert.Null(store.Load<SceneObject>(path));
    }

    [Fact]
    public void BrokenTemplate_IsAProblemWithItsFileName()
    {
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Bad.prefab.json"), """{ "name": "Bad", "components": [ { "type": "Nope" } ], "colour": 1 }""");
        var store = new ContentStore(_root);
        // Both faults are reported and the load still returns a template.
        Assert.NotNull(store.Load<SceneObject>("Prefabs/Bad"));
        Assert.Contains(store.Problems, p => p.Contains("unknown component type \"Nope\"", StringComparison.Ordinal));
        Assert.Contains(store.Problems, p => p.Contains("unknown key \"colour\"", StringComparison.Ordinal));
    }
}
