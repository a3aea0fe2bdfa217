using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Platform;
using Engine.Tasks;

/// <summary>CDN address helpers and the small-file fetch with fallback.</summary>
public class DownloadHelper
{
    public DownloadHelper()
    {
    }

    /// <summary>
    /// <paramref name="url"/> + "?" + the local wall-clock time in ticks (100 ns since 0001-01-01 local), so that no
    /// cache between us and the CDN answers with an old copy. Plain concatenation: an existing query is not detected.
    /// </summary>
    public static string AddTimestampToUrl(string url) =>
        url + "?" + WallClock.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fetches one file: from the primary CDN endpoint and, when that fails, once from the secondary. The task
    /// ends by handing <paramref name="retWWW"/> the request that decides: the first when it succeeded, else the
    /// second, successful or not (the caller tests its error text). Stopped early, it calls nothing.
    /// </summary>
    /// <param name="url">With <paramref name="bRemote"/> a CDN path beginning with "/"; without, a complete address used as it is.</param>
    /// <param name="retWWW">Receives the deciding request, exactly once.</param>
    /// <param name="bRemote">Build timestamped CDN addresses from <paramref name="url"/>.</param>
    /// <remarks>
    /// The task adds no time-out of its own: a stalled request ends when the web request facility gives up
    /// (its connect and inactivity time-outs). Each request is polled at once, then at the end of every frame.
    /// </remarks>
    public static IEnumerator GetCDNWWW(string url, Action<WebRequest> retWWW, bool bRemote) =>
        GetCDNWWW(url, retWWW, bRemote, address => WebRequest.Get(address));

    /// <summary>The same fetch with each request made by <paramref name="get"/>: for a file known to be small, one with a lower body cap.</summary>
    internal static IEnumerator GetCDNWWW(string url, Action<WebRequest> retWWW, bool bRemote, Func<string, WebRequest> get)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(retWWW);
        ArgumentNullException.ThrowIfNull(get);
        return GetCDNWWWTask(url, retWWW, bRemote, get);
    }

    private static IEnumerator GetCDNWWWTask(string url, Action<WebRequest> retWWW, bool bRemote, Func<string, WebRequest> get)
    {
        string firstUrl;
        if (bRemote)
        {
            firstUrl = URLConfig.Instance.GetURLCDN(AddTimestampToUrl(url));
            ConsoleLog.Info(" in GetCDNWWW first url is : " + firstUrl);
        }
        else
        {
            firstUrl = url;
        }

        var first = get(firstUrl).Send();
        var firstSucceeded = false;
        while (true)
        {
            var done = first.IsDone;
            var error = first.Error;
            if (done && string.IsNullOrEmpty(error))
            {
                firstSucceeded = true;
                break;
            }
            if (!string.IsNullOrEmpty(error))
            {
                if (!done) ConsoleLog.Error(error);
                break;
            }
            yield return EndOfFrame.Instance;
        }
        if (firstSucceeded)
        {
            retWWW(first);
            yield break;
        }

        var secondUrl = bRemote ? URLConfig.Instance.GetURLCDNSec(AddTimestampToUrl(url)) : url;
        var second = get(secondUrl).Send();
        while (true)
        {
            var done = second.IsDone;
            var error = second.Error;
            if (done) break;
            if (!string.IsNullOrEmpty(error))
            {
                ConsoleLog.Error(error);
                break;
            }
            yield return EndOfFrame.Instance;
        }
        retWWW(second);
    }
}
