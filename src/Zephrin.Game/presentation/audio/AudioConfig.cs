namespace Zyn;

/// <summary>The sound folder inside the "audio" bundle and the game's sound files.</summary>
public static class AudioConfig
{
    public const string AudioRootFolder = "Assets/Sounds/";

    public const string MainFormBGM = "MainFormBGM.mp3";
    public const string BattleBGM_1 = "BattleBGM_1.mp3";
    public const string BattleBGM_3 = "BattleBGM_3.mp3";
    public const string BtnSound = "BtnSound.mp3";
    public const string AirplaneDrugStart = "AirplaneDrugStart.mp3";
    public const string AirplaneDrugEnd = "AirplaneDrugEnd.mp3";
    /// <summary>The merge sound (its file name has a space before the extension).</summary>
    public const string SyntheticAircraft = "SyntheticAircraft .mp3";
    public const string MainGetGoldCoinTax = "MainGetGoldCoinTax.mp3";
    public const string AirplaneDown = "AirplaneDown.mp3";
    public const string NewAirplaneSound = "NewAirplaneSound.mp3";
    public const string TakeOffSound = "TakeOffSound.mp3";
    public const string BulletSound = "BulletSound.mp3";
    public const string BlockHarmSound = "BlockHarmSound.mp3";
    public const string MetalHarmSound = "MetalHarmSound.mp3";
    public const string BlockDie = "BlockDie.mp3";
    public const string GetGoldCoinSound = "GetGoldCoinSound.mp3";
    public const string ShieldSound = "ShieldSound.mp3";
    public const string PowerFireSound = "PowerFireSound.mp3";
    public const string BombSound = "BombSound.wav";
    public const string TransverseBombsSound = "TransverseBombsSound.mp3";
    public const string MissileWarningSound = "MissileWarningSound.mp3";
    public const string MissileFly = "MissileFly.mp3";
    public const string BossCreateBlockSkill = "BossCreateBlockSkill.mp3";
    public const string WarningSound = "WarningSound.mp3";
    public const string VsBOSS = "VsBOSS.mp3";
    public const string FailSound = "FailSound.mp3";
    public const string WinAirplaneFly = "WinAirplaneFly.mp3";
    public const string WinGame = "WinGame.mp3";
}

/// <summary>An entry of the sound table: a file under the sound folder, the volume it plays at and
/// where in the file it starts (seconds).</summary>
public sealed class SoundData
{
    public string file = "";
    public float volume = 1f;
    public float startTime;

    public SoundData() { }
    public SoundData(string file, float volume, float startTime) { this.file = file; this.volume = volume; this.startTime = startTime; }
}
