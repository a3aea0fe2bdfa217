namespace ContentTool.Serve;

/// <summary>
/// What the server does wrong for one path. Faults combine: the hold and the delay run first, then either the
/// status answer or the file (corrupted and/or cut short).
/// </summary>
/// <remarks>
/// <see cref="Times"/> limits how many requests the rule applies to; after that the path is served normally again,
/// which is how tests say "fail twice, then succeed".
/// </remarks>
public sealed record FaultRule
{
    /// <summary>Answer with this status code and an empty body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Promise the full Content-Length, send only this many bytes, then close the connection.</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>Stall before the response headers are sent.</summary>
    public TimeSpan? DelayBeforeHeaders { get; init; }

    /// <summary>Send the headers, then stall before the first body byte.</summary>
    public TimeSpan? DelayBeforeBody { get; init; }

    /// <summary>Send the right length with wrong bytes (every byte inverted).</summary>
    public bool Corrupt { get; init; }

    /// <summary>Wait for this task before the headers; lets a test hold a request without any clock.</summary>
    public Task? HoldUntil { get; init; }

    /// <summary>Apply to this many requests only; null means every request.</summary>
    public int? Times { get; init; }

    public static FaultRule WithStatus(int status) => new() { Status = status };
    public static FaultRule Truncated(long afterBytes) => new() { TruncateAfter = afterBytes };
    public static FaultRule WrongBytes() => new() { Corrupt = true };

    /// <summary>
    /// Parses the command-line form: comma-separated switches, e.g. <c>status:404</c>, <c>truncate:100</c>,
    /// <c>delay:500</c> (ms before headers), <c>stall:500</c> (ms before body), <c>corrupt</c>, <c>times:2</c>.
    /// </summary>
    public static FaultRule Parse(string text)
    {
        var rule = new FaultRule();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            var name = colon < 0 ? part : part[..colon];
            var value = colon < 0 ? null : part[(colon + 1)..];
            rule = name.ToLowerInvariant() switch
            {
                "status" => rule with { Status = (int)Number(part, value) },
                "truncate" => rule with { TruncateAfter = Number(part, value) },
                "delay" => rule with { DelayBeforeHeaders = TimeSpan.FromMilliseconds(Number(part, value)) },
                "stall" => rule with { DelayBeforeBody = TimeSpan.FromMilliseconds(Number(part, value)) },
                "corrupt" when value is null => rule with { Corrupt = true },
                "times" => rule with { Times = (int)Number(part, value) },
                _ => throw new FormatException($"Unknown fault switch '{part}'."),
            };
        }
        return rule;
    }

    private static long Number(string part, string? value) =>
        long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= int.MaxValue
            ? n
            : throw new FormatException($"Fault switch '{part}' needs a non-negative whole number.");
}
