using System.Diagnostics;
using Engine.Net;

namespace Engine.Tests.Net;

internal static class Await
{
    /// <summary>
    /// Waits the way the launcher's synchronous reads do: a tight loop on the calling thread, no yielding.
    /// The bound only keeps a broken facility from hanging the suite.
    /// </summary>
    public static WebRequest Done(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("request never completed: " + request.Url);
        }
        return request;
    }
}
