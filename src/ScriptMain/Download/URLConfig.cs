using Engine.Settings;

/// <summary>
/// The CDN endpoints: two base URLs (settings "Cdn:Primary" and "Cdn:Secondary"), the path prefix every CDN
/// address carries, and the paths of the remote configuration and notice files.
/// </summary>
/// <remarks>
/// A base URL is an origin only: "https://host" or "https://host:port", no path, query or trailing slash.
/// Plain "http://" is accepted for a loopback host alone (local runs and tests), so content and the version
/// check are never fetched over an unprotected network. The launcher calls <see cref="ValidateSettings"/> at
/// start and refuses to run on a bad value; reading a bad value later throws with the same message.
/// The base URLs are read from the settings at each use. The secondary defaults to the primary, so the
/// fallback is a second attempt on the same origin with a fresh timestamp.
/// </remarks>
public class URLConfig
{
    public const string PrimarySettingKey = "Cdn:Primary";
    public const string SecondarySettingKey = "Cdn:Secondary";
    /// <summary>Placeholder origin under a reserved domain: a deployment sets "Cdn:Primary" to its own CDN.</summary>
    public const string DefaultCdnUrl = "https://cdn.example.com";

    private static readonly URLConfig m_sInstance = new();

    private readonly string m_ConfigURL;
    private readonly string m_NoticeURL_CNS;
    private readonly string m_NoticeURL_TC;
    private readonly string m_NoticeURL_ENG;
    private readonly string m_NoticeURL_KR;
    private readonly string m_NoticeURL_JP;
    private readonly string m_NoticeURL_RU;
    private string m_prefixPlatform;

    // Internal so tests can build a fresh instance; the process uses Instance.
    internal URLConfig()
    {
        m_ConfigURL = "/Config.txt";
        m_NoticeURL_CNS = "/Notice_CNS.txt";
        m_NoticeURL_TC = "/Notice_TC.txt";
        m_NoticeURL_ENG = "/Notice_ENG.txt";
        m_NoticeURL_KR = "/Notice_KR.txt";
        m_NoticeURL_JP = "/Notice_JP.txt";
        m_NoticeURL_RU = "/Notice_RU.txt";
        m_prefixPlatform = "";
        m_prefixPlatform = "/Formal";
        RefixURL();
    }

    public static URLConfig Instance => m_sInstance;

    private static string m_CDNURL_1 => ReadBaseUrl(PrimarySettingKey, DefaultCdnUrl);

    private static string m_CDNURL_2 => ReadBaseUrl(SecondarySettingKey, m_CDNURL_1);

    public string ConfigURL => m_ConfigURL;
    public string NoticeURL_CNS_URL => m_NoticeURL_CNS;
    public string NoticeURL_TC_URL => m_NoticeURL_TC;
    public string NoticeURL_ENG_URL => m_NoticeURL_ENG;
    public string NoticeURL_KR_URL => m_NoticeURL_KR;
    public string NoticeURL_JP_URL => m_NoticeURL_JP;
    public string NoticeURL_RU_URL => m_NoticeURL_RU;

    /// <summary>Primary base URL + prefix + <paramref name="strURL"/>, concatenated as they are.</summary>
    public string GetURLCDN(string strURL) => m_CDNURL_1 + m_prefixPlatform + strURL;

    /// <summary>Secondary base URL + prefix + <paramref name="strURL"/>, concatenated as they are.</summary>
    public string GetURLCDNSec(string strURL) => m_CDNURL_2 + m_prefixPlatform + strURL;

    /// <summary>Appends "/Android" and "/Zadu" to the prefix; construction calls it once.</summary>
    public void RefixURL()
    {
        m_prefixPlatform = m_prefixPlatform + "/Android";
        m_prefixPlatform = m_prefixPlatform + "/Zadu";
    }

    /// <summary>Why <paramref name="url"/> is not an acceptable CDN base URL, or null when it is.</summary>
    public static string? ValidateBaseUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "a CDN base URL must not be empty";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || url.Any(char.IsWhiteSpace))
            return $"'{url}' is not an absolute URL";
        if (!Engine.Net.CdnAddressRule.Accepts(uri))
        {
            return uri.Scheme == Uri.UriSchemeHttp
                ? $"'{url}' uses plain http:// on a non-loopback host; CDN base URLs must use https:// (http:// is accepted only for localhost or 127.0.0.1)"
                : $"'{url}' must use https://";
        }
        if (uri.UserInfo.Length > 0)
            return $"'{url}' must not carry user information";
        if (url.EndsWith('/'))
            return $"'{url}' must not end with '/'";
        // Checked on the text, not on the parsed form: the parser forgives "https:\\host" or a trailing "/.",
        // but addresses are built from the text, which must be scheme "://" authority and nothing more.
        if (!url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)
            || url.AsSpan(uri.Scheme.Length + 3).IndexOfAny("/\\?#") >= 0)
            return $"'{url}' must be an origin only (scheme, host and optional port), without path, query or fragment";
        return null;
    }

    /// <summary>The first problem with the two CDN settings, prefixed with the setting's key, or null when both are fine.</summary>
    public static string? ValidateSettings()
    {
        var primary = AppSettings.Get(PrimarySettingKey, DefaultCdnUrl);
        var error = ValidateBaseUrl(primary);
        if (error != null) return PrimarySettingKey + ": " + error;
        error = ValidateBaseUrl(AppSettings.Get(SecondarySettingKey, primary));
        return error != null ? SecondarySettingKey + ": " + error : null;
    }

    private static string ReadBaseUrl(string key, string fallback)
    {
        var url = AppSettings.Get(key, fallback);
        var error = ValidateBaseUrl(url);
        if (error != null) throw new InvalidOperationException(key + ": " + error);
        return url;
    }
}
