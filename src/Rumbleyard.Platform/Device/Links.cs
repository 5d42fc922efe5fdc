namespace Rumbleyard.Platform.Device;

/// <summary>Which addresses the game will hand to the desktop's opener, and in what form.</summary>
public static class Links
{
    public const int MaxLength = 2048;

    /// <summary>The web page of a store listing, for "market://details?id=..." links (a desktop has no app store to open).</summary>
    public const string StoreDetailsPage = "https://play.google.com/store/apps/details";

    /// <summary>
    /// Checks an address and gives the exact text to open: http and https pages (with a host), and
    /// store links, which become the store's web page. Anything else (files, scripts, other programs'
    /// schemes, texts with spaces or control characters) is refused.
    /// </summary>
    public static bool TryGetOpenableAddress(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;

        switch (uri.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) return false;
                address = uri.AbsoluteUri;
                return true;
            case "market":
                if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) || uri.Query.Length < 2) return false;
                address = StoreDetailsPage + uri.Query;
                return Uri.TryCreate(address, UriKind.Absolute, out var page) && page.Host == "play.google.com";
            default:
                return false;
        }
    }
}
