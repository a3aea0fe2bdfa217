namespace Engine.Net;

/// <summary>Where the launcher may fetch content from: https://, or plain http:// only on a loopback host.</summary>
public static class CdnAddressRule
{
    public static bool Accepts(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.IsAbsoluteUri
               && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));
    }
}
