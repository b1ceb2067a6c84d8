/*
 * Loads the shipped sprites and framework templates straight from a ContentStore, then checks on a
 * running host that the sprite chosen follows the language.
 */
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.UI;

public class SpriteContentTests
{
    [Fact]
    public void ContentSpritesAndFrameworkTemplates_LoadCleanly()
    {
        // Registered first so that the templates can resolve the game's own component types.
        ContentTypes.RegisterAssembly(typeof(CoinUI).Assembly);
        var store = new ContentStore(ContentStore.DefaultRoot());
        int n = 0;
        foreach (var path in store.PathsOfKind("sprite"))
        {
            var sprite = store.Load<Sprite>(path);
            Assert.NotNull(sprite);
            // At least one non-zero byte is required, so an entirely blank image fails.
            Assert.Contains(sprite!.Pixels!, b => b != 0);
            n++;
        }
        // Without this count, a store that lists no sprites would pass the loop unchecked.
        Assert.True(n >= 6, $"only {n} sprites");
        foreach (var template in new[] { "UI/GlobalCanvasGroup", "UI/CoinUI", "UI/BannerImage" })
            Assert.NotNull(store.Load<SceneObject>(template));
        Assert.Empty(store.Problems);
    }

    [Theory]
    [InlineData("English", "BannerLabel_en")]
    [InlineData("ChineseSimplified", "BannerLabel_cn")]
    public void SetLanguage_LoadsTheSpriteOfTheDisplayLanguage(string language, string expected)
    {
        using var t = TestHost.Start(s => s.Language = language);
        var coin = SingleMono<GlobalCanvas>.Instance.FindUI("CoinUI", UILayer.Middle)!;
        // The caller passes the name without a suffix; SetLanguage picks the _en or _cn sprite.
        Assert.Equal(expected, coin.SetLanguage("Sprites/UI/BannerLabel")!.Name);
    }
}
