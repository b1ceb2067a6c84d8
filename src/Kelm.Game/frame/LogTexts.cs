// The game's own log texts outside the adverts (those are AdTexts), kept as they are written; each says in English
// what it means.
namespace Kelm.Game;

public static class LogTexts
{
    /// <summary>"No such UI screen: " (the screen's name follows).</summary>
    public const string ScreenNotFound = "未找到该UI界面：";
    /// <summary>"No such 3D UI screen: " (the screen's name follows).</summary>
    public const string Screen3DNotFound = "未找到该3DUI界面：";
    /// <summary>"No such image: " (the sprite's path follows).</summary>
    public const string ImageNotFound = "未找到该图片：";
    /// <summary>"Before running": remote configuration, before its defaults are set.</summary>
    public const string RemoteBeforeDefaults = "执行前";
    /// <summary>"Running": remote configuration, its defaults handed over.</summary>
    public const string RemoteDefaultsSet = "执行";
    /// <summary>"Data received, advertisement: " (the placement configuration read follows).</summary>
    public const string RemoteAdvertisementReceived = "收到数据 advertisement: ";
}
