using System.Security.Cryptography;
using Brawlfield.Engine;

namespace Brawlfield.Game.services;

/// <summary>The advertising identifiers and test knobs, kept in the settings store. Each installation makes its own
/// identifiers on first use, so no build carries them.</summary>
public static class AdSettings
{
    public const string SdkKeyKey = "AdsSdkKey";
    public const string RewardUnitKey = "AdsRewardUnitId";
    public const string NetworkAppIdKey = "AdsNetworkAppId";
    /// <summary>Share of rewarded loads that fail, 0..1; raise it to see the retry path.</summary>
    public const string LoadFailureRateKey = "AdsLoadFailureRate";

    public const int SdkKeyLength = 86, IdLength = 16;
    const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    public static string SdkKey => ReadOrMake(SdkKeyKey, () => RandomNumberGenerator.GetString(KeyAlphabet, SdkKeyLength));
    public static string RewardUnitId => ReadOrMake(RewardUnitKey, NewId);
    public static string NetworkAppId => ReadOrMake(NetworkAppIdKey, NewId);

    public static float LoadFailureRate
    {
        get
        {
            float rate = Settings.GetFloat(LoadFailureRateKey, 0f);
            if (rate is >= 0f and <= 1f) return rate;
            float used = float.IsNaN(rate) ? 0f : Math.Clamp(rate, 0f, 1f);
            Log.Warning($"Setting '{LoadFailureRateKey}' is {rate}, not a share from 0 to 1; using {used}");
            return used;
        }
    }

    static string NewId() => RandomNumberGenerator.GetHexString(IdLength, lowercase: true);

    static string ReadOrMake(string key, Func<string> make)
    {
        if (!Settings.HasKey(key))
        {
            Settings.SetString(key, make());
            Settings.Save();
        }
        return Settings.GetString(key);
    }

    /// <summary>What is wrong with the stored identifiers, one message each naming its setting; empty when all are sound.</summary>
    public static List<string> Problems(string sdkKey, string unitId, string networkAppId)
    {
        var problems = new List<string>();
        if (sdkKey.Length != SdkKeyLength || !sdkKey.All(KeyAlphabet.Contains))
            problems.Add($"Setting '{SdkKeyKey}' is '{sdkKey}': an advert key is {SdkKeyLength} letters, digits, '-' or '_'");
        if (!IsLowerHex(unitId))
            problems.Add($"Setting '{RewardUnitKey}' is '{unitId}': an advert unit is {IdLength} lowercase hexadecimal digits");
        if (!IsLowerHex(networkAppId))
            problems.Add($"Setting '{NetworkAppIdKey}' is '{networkAppId}': a network application id is {IdLength} lowercase hexadecimal digits");
        return problems;
    }

    static bool IsLowerHex(string s) => s.Length == IdLength && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
