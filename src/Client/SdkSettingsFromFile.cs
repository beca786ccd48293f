/*
 * Copies the two string maps of the parsed settings onto an SdkSettings object, key by key. Apply
 * passes each pair to a switch that either assigns the property and returns true, or returns
 * false, which Apply turns into an error naming the key. Properties whose keys the file leaves out
 * keep what the target held before.
 */
using Game;

namespace Tarn.Client;

/// <summary>Carries the "sdk" and "notices" keys of the settings file into the SDK adapters' settings.</summary>
public static class SdkSettingsFromFile
{
    public static void Apply(ClientSettings settings, SdkSettings target, List<string> errors, string file)
    {
        foreach (var (key, value) in settings.sdk)
            if (!ApplySdk(target, key, value)) errors.Add($"The settings key \"sdk.{key}\" in {file} is not known; it is ignored.");
        foreach (var (key, value) in settings.notices)
            if (!ApplyNotice(target, key, value)) errors.Add($"The settings key \"notices.{key}\" in {file} is not known; it is ignored.");
    }

    private static bool ApplySdk(SdkSettings target, string key, string value)
    {
        switch (key)
        {
            case "publicGameServer": target.publicGameServer = value; return true;
            case "lanTestServer": target.lanTestServer = value; return true;
            case "agreementSite": target.agreementSite = value; return true;
            case "userAgreementPath": target.userAgreementPath = value; return true;
            case "privacyPolicyPath": target.privacyPolicyPath = value; return true;
            // Empty text sets null rather than an empty string, and trailing slashes are cut:
            // "host/" is stored as "host".
            case "serverOverride": target.serverOverride = value.Length == 0 ? null : value.TrimEnd('/'); return true;
            default: return false;
        }
    }

    private static bool ApplyNotice(SdkSettings target, string key, string value)
    {
        switch (key)
        {
            case "healthNotice": target.healthNotice = value; return true;
            // Each line becomes one array element; text without a line break gives a single
            // element.
            case "publicationDetails": target.publicationDetails = value.Split('\n'); return true;
            case "filingSiteUrl": target.filingSiteUrl = value; return true;
            case "filingNumber": target.filingNumber = value; return true;
            default: return false;
        }
    }
}
