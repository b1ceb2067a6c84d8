/*
 * Checks the fighter prefab and the content check that guards it, using a bare World and no
 * running game. The first test instantiates the model and verifies that names, tags, bones and
 * joints survive and refer to the copy. The second runs ContentCheck on the real content, then
 * damages a ContentFixture copy in three places and expects a message for each. Both depend on the
 * exact names that the prefab and controller files use.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kelm.Engine;

namespace Kelm.Game.Tests.Match;

/// <summary>The fighters' authored content: what the body, the owners and the director look up by name.</summary>
public sealed class FighterContentTests
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the content types are registered
    /// before either one loads a prefab.
    /// </summary>
    public FighterContentTests() => ContentTypes.RegisterAssembly(typeof(ContentCheck).Assembly);

    [Fact]
    public void A_copy_of_the_fighter_model_keeps_its_names_tags_and_inner_references()
    {
        using var world = new World(seed: 1);
        var template = world.Load<SceneObject>("Prefabs/AI/MC")!;
        var mc = world.Instantiate(template);

        Assert.Equal("Weapon", mc.Transform.FindDeep("Hand_R")!.SceneObject.Tag);
        Assert.Equal("Weapon", mc.Transform.FindDeep("Hand_L")!.SceneObject.Tag);
        Assert.NotNull(mc.Transform.FindDeep("mixamorig:Head"));
        Assert.NotNull(mc.Transform.FindDeep("mixamorig:Spine1"));
        var skin = mc.Transform.Find("MC")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.NotEmpty(skin.Parts);
        // A part still pointing at the template's bones would leave the copy's look behind when
        // the copy moves.
        Assert.All(skin.Parts, p => Assert.True(p.Transform.IsChildOf(mc.Transform), $"{p} belongs to the template"));

        // Depth first, the first bone with a body is the hip; every body has a collider; joints hold the copy's bones.
        var bodies = mc.GetComponentsInChildren<Rigidbody>(true);
        Assert.InRange(bodies.Length, 12, 15);
        Assert.Equal("mixamorig:Hips", bodies[0].SceneObject.Name);
        Assert.All(bodies, b => Assert.NotNull(b.SceneObject.GetComponent<Collider>()));
        var joints = mc.GetComponentsInChildren<CharacterJoint>(true);
        // The bodies form one tree rooted at the hip, which has no joint of its own: 13 bodies
        // need 12 joints.
        Assert.Equal(bodies.Length - 1, joints.Length);
        Assert.All(joints, j => Assert.True(j.ConnectedBody is not null && j.ConnectedBody.Transform.IsChildOf(mc.Transform)));

        // The animator reaches every bone its clips move, and the bones start in their bind pose.
        var animator = mc.GetComponent<Animator>()!;
        Assert.All(animator.Controller!.BonePaths, p => Assert.NotNull(mc.Transform.Find(p)));
        Assert.Equal(Quaternion.Identity, mc.Transform.Find("mixamorig:Hips")!.LocalRotation);
    }

    [Fact]
    public void The_fighter_content_passes_its_check_and_a_broken_model_is_reported_line_by_line()
    {
        using (var world = new World(seed: 1))
        {
            var clean = new ContentCheck(world).Run();
            // Looks only at messages about the fighter, so an error elsewhere in the content does
            // not fail this test.
            Assert.DoesNotContain(clean.Errors, e => e.Contains("Prefabs/AI/MC", StringComparison.Ordinal) || e.Contains("ResourcesInfoData", StringComparison.Ordinal));
        }

        using var content = new ContentFixture();
        var mcFile = content.PathOf("Prefabs/AI/MC.prefab.json");
        var text = File.ReadAllText(mcFile);
        // Drops the tag but keeps the name. The pattern needs the tag right after the name in the
        // file; if that order changes, nothing is replaced and the assertion on "Hand_L" below
        // fails.
        text = Regex.Replace(text, "\"name\": \"Hand_L\",\\s*\"tag\": \"Weapon\"", "\"name\": \"Hand_L\"");
        text = text.Replace("\"name\": \"MC\"", "\"name\": \"Body\"", StringComparison.Ordinal);
        File.WriteAllText(mcFile, text);
        var controller = content.PathOf("Animations/FighterAI.controller.json");
        // $1 puts back the matched text up to the type, so only the word "float" becomes "bool".
        File.WriteAllText(controller, Regex.Replace(File.ReadAllText(controller), "(\"name\": \"ItemOrPerson\",\\s*\"type\": )\"float\"", "$1\"bool\""));

        // A second world with its own content store, so that nothing loaded by the first one is
        // reused.
        using var broken = new World(seed: 1) { Content = new ContentStore(content.Root) };
        var check = new ContentCheck(broken).Run();
        Assert.Contains("Prefabs/AI/MC: no child \"MC\" (the body's look)", check.Errors);
        Assert.Contains("Prefabs/AI/MC: \"Hand_L\" must be tagged \"Weapon\" (it carries a fist)", check.Errors);
        Assert.Contains(check.Errors, e => e.StartsWith("Datas/ResourcesInfoData: runtimeAnimatorControllers: the parameter \"ItemOrPerson\" must be a float", StringComparison.Ordinal));
    }
}
