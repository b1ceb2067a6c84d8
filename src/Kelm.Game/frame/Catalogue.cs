// The data catalogue: authored records loaded at start-up from "Datas/..." and read-only afterwards.
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>General game settings ("Datas/GameInfoData").</summary>
public sealed class GameInfoData : DataAsset
{
    public string GooglePlayAppID = "";
    public string AppleAppStoreID = "";
    public string DefualtPlayerRoleName = "";
    public int DefualtPlayerRoleSkinIndex;
    public int DefualtPlayerRoleCapIndex;
    public int DefualtPlayerRoleCollarIndex;
    public int DefualtPlayerRoleWeaponIndex;
    public string DefualtPlayerName = "";
    /// <summary>"Default sound": whether the sound switch starts on for a new installation.</summary>
    public bool DefualtSound;
    public bool DefualtVibration;
    /// <summary>Seconds the boot screen's loading bar takes.</summary>
    public float BootScreenLoadTiem = 3f;
    public List<int> AwardProgresss = new();
    /// <summary>"Game time length": a match length in seconds; nothing reads it.</summary>
    public int GameTimeLenght;
    public int ReviveRewardTime = 5;
    public float PlayerScaleRate;
    public int PlayerMaxGrade;
}

/// <summary>The table of levels ("Datas/LevelInfoData"); the level number is the index.</summary>
public sealed class LevelInfoData : DataAsset
{
    public LevelSerialization[] LevelS = Array.Empty<LevelSerialization>();
}

[Serializable]
public sealed class LevelSerialization
{
    /// <summary>The arena template.</summary>
    public SceneObject? Panet;
    /// <summary>The level's thumbnail button template in the arena showcase.</summary>
    public SceneObject? PanetImage;
    /// <summary>Background colour of the fight and showcase cameras.</summary>
    public Color CameColor = new(0.5f, 0.7f, 0.9f);
    /// <summary>The computer-fighter body template of this level.</summary>
    public AI AiS = new();
    /// <summary>The arena's name, as a key of the language table (its Chinese text).</summary>
    public string Name = "";
}

/// <summary>The language table ("Datas/LanguageData").</summary>
public sealed class LanguageData : DataAsset
{
    public List<GuideInfo> guideInfos = new();
    public List<LanguageDataInfo> LanguageDataInfos = new();
}

[Serializable]
public sealed class LanguageDataInfo
{
    public string Chinese = "";
    public string English = "";
}

[Serializable]
public sealed class GuideInfo
{
    public string Chinese = "";
    public string English = "";
}

/// <summary>Name pools for computer fighters ("Datas/PlayerNameData").</summary>
public sealed class PlayerNameData : DataAsset
{
    public List<string> ChineseNames = new();
    public List<string> EnglishNames = new();
}

/// <summary>Templates, sprites and prices of the meta game ("Datas/ResourcesInfoData").</summary>
public sealed class ResourcesInfoData : DataAsset
{
    public SceneObject? models;
    public List<SceneObject> WeaponS = new();
    public AnimatorController? runtimeAnimatorControllers;
    public List<Sprite> HatUI = new();
    public List<SceneObject> Hat = new();
    public List<int> HatCoinS = new();
    public List<Sprite> DecorateUI = new();
    public List<SceneObject> Decorate = new();
    public List<int> DecorateCoinS = new();
    public List<int> CoinValue = new();
    public Sprite? Coin;
    public Sprite? Item;
    public Sprite? Panl;
    public List<int> ModelShowCoins = new();
}
