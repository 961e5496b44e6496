/*
 * Holds the volumes, effect quality and language, and moves them to and from LocalStorageUtil.
 * Load starts from the property defaults and replaces just those with a usable stored value, so a
 * first run gets the defaults.
 */
using System.Globalization;

namespace ZD;

/// <summary>The settings view's values, kept in the player-data file between runs.</summary>
internal sealed class PlayerSettings
{
    private const string MusicKey = "game.musicVolume";
    private const string SoundKey = "game.soundVolume";
    private const string QualityKey = "game.effectQuality";
    private const string LanguageKey = "game.language";

    public float MusicVolume { get; set; } = 0.6f;

    public float SoundVolume { get; set; } = 0.8f;

    /// <summary>Effect quality level, 1 (low) to 3 (high).</summary>
    public int EffectQuality { get; set; } = 3;

    /// <summary>"en" or "zh".</summary>
    public string Language { get; set; } = "en";

    public static PlayerSettings Load()
    {
        var settings = new PlayerSettings();
        // The key is tested first so that a missing entry keeps the 0.6 default; a stored 1.7
        // loads as 1.
        if (LocalStorageUtil.HasKey(MusicKey))
            settings.MusicVolume = Math.Clamp(LocalStorageUtil.GetFloat(MusicKey), 0, 1);
        if (LocalStorageUtil.HasKey(SoundKey))
            settings.SoundVolume = Math.Clamp(LocalStorageUtil.GetFloat(SoundKey), 0, 1);
        if (LocalStorageUtil.HasKey(QualityKey))
            settings.EffectQuality = Math.Clamp(LocalStorageUtil.GetInt(QualityKey), 1, 3);
        // Other stored text, or none, leaves the default "en" in place.
        if (LocalStorageUtil.GetString(LanguageKey) is "en" or "zh")
            settings.Language = LocalStorageUtil.GetString(LanguageKey);
        return settings;
    }

    /// <summary>
    /// Writes the values as they stand; the ranges are applied when Load reads them back.
    /// </summary>
    public void Save()
    {
        LocalStorageUtil.SaveFloat(MusicKey, MusicVolume);
        LocalStorageUtil.SaveFloat(SoundKey, SoundVolume);
        LocalStorageUtil.SaveInt(QualityKey, EffectQuality);
        LocalStorageUtil.SaveString(LanguageKey, Language);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system, as in "music 0.60".
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"music {MusicVolume:0.00}, sound {SoundVolume:0.00}, effects {EffectQuality}, language {Language}");
}
