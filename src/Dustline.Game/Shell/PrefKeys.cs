using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.Core;

namespace Dustline.Game.Shell;

/// <summary>
/// Every key of the preference store the game reads or writes, named after the key itself, so a key is
/// written once here and nowhere else. Family keys (a prefix and an index, "Level0", "Bike2") are made
/// with <see cref="Family"/> from their prefix constant.
/// </summary>
/// <remarks>
/// Codings: shooter-side flags use 1 for yes ("unlocksniper", "unlockstory", the weapon keys, "MP5Gun",
/// "texture1", "PrivacyPolicy"); the riding lists and toggles, the M4 skin list and the shell flags
/// "FirstRun" and "FirstHelp" use 3 for yes (<see cref="Yes3"/>). Absent keys read as 0, 0.0 or "".
/// Note that the story level "Level" and the riding family "Level" + N share a prefix but are different keys.
/// </remarks>
public static class PrefKeys
{
    /// <summary>The "yes" of the shooter-side flags.</summary>
    public const int Yes1 = 1;

    /// <summary>The "yes" of the riding lists and toggles and of "FirstRun" and "FirstHelp".</summary>
    public const int Yes3 = 3;

    // ---- shell and shooting missions ----

    /// <summary>int: the main coin balance.</summary>
    public const string TotalScores = "TotalScores";

    /// <summary>int: 1 = sniper mode unlocked.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public const string unlocksniper = "unlocksniper";

    /// <summary>int: 1 = story mode unlocked.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public const string unlockstory = "unlockstory";

    /// <summary>int: 0 = game sound on, 1 = muted.</summary>
    public const string Volume = "Volume";

    /// <summary>int: non-zero = a story game was started, so the menu offers to continue it.</summary>
    public const string Continue = "Continue";

    /// <summary>int: the same for the sniper mode.</summary>
    public const string Continue1 = "Continue1";

    /// <summary>int: the story level to play, 0 to 8 (the default level key of the level list).</summary>
    public const string Level = "Level";

    /// <summary>int: the highest open story level, 0 to 8.</summary>
    public const string SavedQuest = "SavedQuest";

    /// <summary>int: the current sniper level.</summary>
    public const string Levels = "Levels";

    /// <summary>int: the difficulty of the first-person modes' enemies, 0 Easy, 1 Normal, 2 Hard; absent until the player is first asked.</summary>
    public const string NpcDifficulty = "NpcDifficulty";

    /// <summary>int: the survival kill record.</summary>
    public const string HighKilled = "HighKilled";

    /// <summary>string: the player's name.</summary>
    public const string Name = "Name";

    /// <summary>int: 3 = the first-run help was shown for its full time.</summary>
    public const string FirstHelp = "FirstHelp";

    /// <summary>int: 1 = the privacy notice was accepted (the default consent key).</summary>
    public const string PrivacyPolicy = "PrivacyPolicy";

    /// <summary>string: the scene last entered from the story Next button or the shop's play button.</summary>
    public const string Scene = "Scene";

    /// <summary>int: the template index a spawn point uses.</summary>
    public const string CarID = "CarID";

    // ---- armoury and rewards ----

    public const string M1911 = "M1911";
    public const string M4 = "M4";
    public const string Shotgun = "Shotgun";
    public const string AK47 = "AK47";
    public const string Dragunov = "Dragunov";

    /// <summary>int: 1 = MP5 unlocked.</summary>
    public const string MP5Gun = "MP5Gun";

    /// <summary>int: 1 = the first weapon skin bought.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public const string texture1 = "texture1";

    /// <summary>int: set to 1 when the second or third skin is bought.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public const string texture = "texture";

    public const string SelectedWeapon = "SelectedWeapon";

    /// <summary>int: the skin (1 to 4, 0 = the standard finish) of the weapon taken into play from the armoury.</summary>
    public const string SelectedSkin = "SelectedSkin";

    /// <summary>Suffix of the per-weapon skin family: weapon key + "Skin" + N (1 to 4), 1 = owned ("M4Skin2").</summary>
    public const string SkinSuffix = "Skin";

    /// <summary>The key of skin <paramref name="skin"/> (1 to 4) of the weapon saved under <paramref name="weaponKey"/>.</summary>
    public static string WeaponSkin(string weaponKey, int skin) => Family(weaponKey + SkinSuffix, skin);

    /// <summary>Prefix of the M4 skin family: 3 = skin N owned.</summary>
    public const string Bike1 = "Bike1";

    public const string CurrentBike1 = "CurrentBike1";

    /// <summary>Prefix of the gun family read by the gun-unlock screen.</summary>
    public const string Gun = "Gun";

    public const string CurrentGun = "CurrentGun";
    public const string CurrentRewardIndex = "CurrentRewardIndex";
    public const string RewardsCompletionDateTime = "RewardsCompletionDateTime";

    /// <summary>int: the gem balance.</summary>
    public const string Gems = "Gems";

    /// <summary>int: the ad test panel's counter.</summary>
    public const string Score = "Score";

    // ---- riding ----

    /// <summary>int: the riding balance, separate from <see cref="TotalScores"/>.</summary>
    public const string Coins = "Coins";

    /// <summary>Prefix of the riding level family ("Level0" ...): 3 = unlocked. Not the story key <see cref="Level"/>.</summary>
    public const string LevelPrefix = "Level";

    /// <summary>Prefix of the (unread) car family.</summary>
    public const string Car = "Car";

    public const string CurrentLevel = "CurrentLevel";

    /// <summary>Prefix of the drive-type family: 3 = unlocked.</summary>
    public const string DriveType = "DriveType";

    public const string CurrentDriveType = "CurrentDriveType";
    public const string SelectedDriveType = "SelectedDriveType";

    /// <summary>Prefix of the bike family: 3 = unlocked.</summary>
    public const string Bike = "Bike";

    public const string CurrentBike = "CurrentBike";
    public const string FirstRun = "FirstRun";
    public const string Aspect = "Aspect";
    public const string Music = "Music";
    public const string MusicVolume = "MusicVolume";
    public const string FXVolume = "FXVolume";
    public const string EngineVolume = "EngineVolume";
    public const string SteerSpeed = "SteerSpeed";
    public const string SteerMode = "SteerMode";
    public const string ThrottleMode = "ThrottleMode";
    public const string UseKeyboard = "UseKeyboard";
    public const string Vibrate = "Vibrate";
    public const string Effect = "Effect";
    public const string Quality = "Quality";
    public const string Resolution = "Resolution";
    public const string NativeWidth = "NativeWidth";
    public const string NativeHeight = "NativeHeight";
    public const string ShowDistance = "ShowDistance";
    public const string CoinAudio = "CoinAudio";
    public const string RealisticControl = "RealisticControl";
    public const string Difficulty = "Difficulty";
    public const string LevelID = "LevelID";

    /// <summary>A family key: the prefix followed by the index in decimal without leading zeros ("Level" + 0 is "Level0").</summary>
    public static string Family(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);
}
