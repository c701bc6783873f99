namespace Dustline.Engine.App;

/// <summary>
/// Which addresses the game may hand to the system browser. Allowed, and nothing else:
/// <list type="bullet">
/// <item>web pages: "http://" and "https://" with a host and no user name or password in them (store
/// web pages such as https://play.google.com/store/apps/details?id=... are web pages);</item>
/// <item>store links: "market://details?...", "market://search?..." and "market://dev?..." (the store
/// app's own scheme; a desktop needs a handler registered for it, or the opener reports a failure).</item>
/// </list>
/// The text itself may hold only the characters an address may hold unencoded (ASCII letters and digits
/// and <c>-._~:/?#[]@!$&amp;()*+,;=%</c>), with every "%" starting a two-digit escape, and at most
/// <see cref="MaxLength"/> characters. So spaces, quotes, apostrophes, back-slashes, back-ticks, control
/// characters and non-ASCII letters are refused: write them percent-encoded (or the host in punycode).
/// The opener gets the address as one argument and no shell ever sees it; the character rule is a
/// second line of defence for openers that are scripts themselves.
/// </summary>
public static class UrlPolicy
{
    /// <summary>Longest address accepted.</summary>
    public const int MaxLength = 2048;

    private const string AllowedPunctuation = "-._~:/?#[]@!$&()*+,;=%";
    private static readonly string[] StoreLinkHosts = ["details", "search", "dev"];

    /// <summary>Whether <paramref name="url"/> may be opened; when not, <paramref name="reason"/> says why.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = Check(url) ?? "";
        return reason.Length == 0;
    }

    private static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "the address is empty";
        if (url.Length > MaxLength) return $"the address is longer than {MaxLength} characters";
        for (var i = 0; i < url.Length; i++)
        {
            var c = url[i];
            if (c == '%' && (i + 2 >= url.Length || !char.IsAsciiHexDigit(url[i + 1]) || !char.IsAsciiHexDigit(url[i + 2])))
                return "a '%' does not start a two-digit escape";
            if (!char.IsAsciiLetterOrDigit(c) && !AllowedPunctuation.Contains(c))
                return $"it holds a character an address may not hold unencoded (code {(int)c})";
        }

        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd <= 0) return "it does not start with a scheme and \"://\"";
        var scheme = url[..schemeEnd].ToLowerInvariant();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "it is not a well-formed address";

        switch (scheme)
        {
            case "http" or "https":
                if (uri.Host.Length == 0) return "it names no host";
                if (uri.UserInfo.Length > 0) return "it carries a user name or password";
                return null;
            case "market":
                return Array.IndexOf(StoreLinkHosts, uri.Host) >= 0
                    ? null
                    : "a store link must be market://details, market://search or market://dev";
            default:
                return $"the scheme \"{scheme}\" is not http, https or a store link";
        }
    }
}
