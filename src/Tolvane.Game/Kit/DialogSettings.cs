using System.Text.Json.Nodes;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;

namespace Tolvane.Game.Kit;

/// <summary>
/// The addresses the dialogs open, from content/Settings/Dialogs.json: the privacy-policy page and the
/// store listing. A phone opens the listing through its store scheme ("market://details?id=" + package);
/// the desktop has no handler for that scheme, so it opens the https listing page instead.
/// </summary>
public sealed class DialogSettings : ISettingsAsset<DialogSettings>
{
    public const string CONTENT_PATH = "Settings/Dialogs";

    /// <summary>The store scheme a phone's store app answers.</summary>
    public const string MARKET_PREFIX = "market://details?id=";

    /// <summary>A web page with the privacy policy; empty: the notice shipped in content/Privacy is shown instead.</summary>
    public string privacyPolicyUrl = "";

    public string storePackageId = "";

    /// <summary>The listing as a web page; "{0}" stands for the package identifier.</summary>
    public string storeListingUrl = "";

    public static DialogSettings FromJson(JsonObject o)
    {
        var s = new DialogSettings();
        s.privacyPolicyUrl = SettingsJson.Text(o, "privacyPolicyUrl", s.privacyPolicyUrl)!;
        s.storePackageId = SettingsJson.Text(o, "storePackageId", s.storePackageId)!;
        s.storeListingUrl = SettingsJson.Text(o, "storeListingUrl", s.storeListingUrl)!;
        s.OnRead();
        return s;
    }

    // A value that is not a text ("" for a list, say, which the reader takes for nothing) is no address.
    private void OnRead()
    {
        if (privacyPolicyUrl == null || storePackageId == null || storeListingUrl == null)
            Log.Warning("DialogSettings: an address in " + CONTENT_PATH + " is not a text; it is left empty.");
        privacyPolicyUrl ??= "";
        storePackageId ??= "";
        storeListingUrl ??= "";
    }

    /// <summary>The current game's settings, read once; a missing or unreadable file gives empty addresses (logged).</summary>
    public static DialogSettings Current
    {
        get
        {
            EngineServices services = ThreadEngine.Current.Services;
            DialogSettings? s = services.Find<DialogSettings>();
            if (s != null) return s;
            s = Resources.LoadSettings<DialogSettings>(CONTENT_PATH) ?? new DialogSettings();
            services.Set(s);
            return s;
        }
    }

    /// <summary>The store listing this machine can open: the web page when one is set, else the store scheme.</summary>
    public string GetStoreListingUrl()
    {
        if (storePackageId.Length == 0) return "";
        string id = Uri.EscapeDataString(storePackageId);
        if (storeListingUrl.Length > 0) return storeListingUrl.Replace("{0}", id, StringComparison.Ordinal);
        return MARKET_PREFIX + id;
    }
}
