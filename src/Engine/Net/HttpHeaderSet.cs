using System.Collections;

namespace Engine.Net;

/// <summary>
/// The caller's own headers of an <see cref="HttpClientRequest"/>: one value per name (names compared without
/// regard to case), kept in the order in which they were first set.
/// </summary>
/// <remarks>
/// - Setting a name again replaces its value in place.
/// - Names the request governs through its own settings (content type and length, connection and transfer
///   switches, host) are refused, and so are names that are not HTTP tokens and values holding a line break or
///   a NUL, which could otherwise smuggle further headers into the request.
/// </remarks>
public sealed class HttpHeaderSet : IEnumerable<KeyValuePair<string, string>>
{
    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Content-Length", "Content-Type", "Expect", "Host", "Keep-Alive", "Proxy-Connection",
        "TE", "Trailer", "Transfer-Encoding", "Upgrade",
    };

    private readonly List<KeyValuePair<string, string>> _items = [];
    private readonly Action _beforeChange;

    internal HttpHeaderSet(Action beforeChange) => _beforeChange = beforeChange;

    public int Count => _items.Count;

    /// <summary>The value of a header, or null when it is not set; setting replaces (null counts as empty).</summary>
    public string? this[string name]
    {
        get
        {
            var index = IndexOf(name);
            return index < 0 ? null : _items[index].Value;
        }
        set => Set(name, value);
    }

    public void Set(string name, string? value)
    {
        CheckName(name);
        value ??= "";
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("A header value may not hold a line break or NUL: " + name, nameof(value));
        _beforeChange();
        var index = IndexOf(name);
        var item = new KeyValuePair<string, string>(index < 0 ? name : _items[index].Key, value);
        if (index < 0) _items.Add(item);
        else _items[index] = item;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string name) =>
        _items.FindIndex(item => string.Equals(item.Key, name, StringComparison.OrdinalIgnoreCase));

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && !"!#$%&'*+-.^_`|~".Contains(c))
                throw new ArgumentException("Not a valid header name: " + name, nameof(name));
        }
        if (s_reserved.Contains(name))
            throw new ArgumentException("The header " + name + " is set through the request's own settings.", nameof(name));
    }
}
