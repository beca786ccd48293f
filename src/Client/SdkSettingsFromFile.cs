/*
 * Copies string pairs one by one onto a settings object through two fixed key switches; a key
 * neither assigns becomes a message in the caller's error list, and the loop carries on. Keys
 * absent from the file leave the target's present values alone.
 */
using Game;

namespace Tarn.Client;

/// <summary>Carries the "sdk" and "notices" keys of the settings file into the SDK adapters' settings.</summary>
public static class SdkSettingsFromFile
{
    public static void Apply(ClientSettings settings, SdkSettings target, List<string> errors, string file)
    {
        foreach (var (key, value) in settings.Sdk)
            if (!ApplySdk(target, key, value)) errors.Add($"The settings key \"sdk.{key}\" in {file} is not known; it is ignored.");
        foreach (var (key, value) in settings.Notices)
            if (!ApplyNotice(target, key, value)) errors.Add($"The settings key \"notices.{key}\" in {file} is not known; it is ignored.");
    }

    /// <summary>
    /// Matches keys exactly, case included; false means nothing was assigned, which Apply turns
    /// into the message.
    /// </summary>
    private static bool ApplySdk(SdkSettings target, string key, string value)
    {
        switch (key)
        {
            case "publicGameServer": target.PublicGameServer = value; return true;
            case "lanTestServer": target.LanTestServer = value; return true;
            case "agreementSite": target.AgreementSite = value; return true;
            case "userAgreementPath": target.UserAgreementPath = value; return true;
            case "privacyPolicyPath": target.PrivacyPolicyPath = value; return true;
            // An empty value clears the override to null. The length is tested before trimming, so
            // "host//" becomes "host" but "/" becomes an empty string, not null.
            case "serverOverride": target.ServerOverride = value.Length == 0 ? null : value.TrimEnd('/'); return true;
            default: return false;
        }
    }

    private static bool ApplyNotice(SdkSettings target, string key, string value)
    {
        switch (key)
        {
            case "healthNotice": target.HealthNotice = value; return true;
            // One array entry per line: "a\nb" gives two, and an empty value gives one empty
            // entry, not an empty array.
            case "publicationDetails": target.PublicationDetails = value.Split('\n'); return true;
            case "filingSiteUrl": target.FilingSiteUrl = value; return true;
            case "filingNumber": target.FilingNumber = value; return true;
            default: return false;
        }
    }
}
