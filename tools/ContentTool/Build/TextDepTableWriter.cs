using System.Globalization;
using System.Text;

namespace ContentTool.Build;

/// <summary>
/// Writes the text layout of "dep.all" piece by piece: "ABDT" + CR LF, then per bundle its debug name, full name,
/// dependency count and one dependency name per line. UTF-8 without a byte-order mark.
/// </summary>
/// <remarks>
/// Nothing is checked here, so tests can write counts that do not match or text that breaks off;
/// <see cref="DepTableWriter"/> writes well-formed tables with it.
/// </remarks>
public sealed class TextDepTableWriter
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Stream _output;

    public TextDepTableWriter(Stream output) => _output = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>The signature and its line break (the reader skips the two characters after the signature unread).</summary>
    public TextDepTableWriter Header(string signature = "ABDT", string lineBreak = "\r\n") => Raw(signature + lineBreak);

    public TextDepTableWriter Line(string text, string lineBreak = "\n") => Raw(text + lineBreak);

    public TextDepTableWriter Raw(string text)
    {
        _output.Write(s_utf8.GetBytes(text));
        return this;
    }

    public TextDepTableWriter Record(string debugName, string fullName, params string[] dependencies)
    {
        Line(debugName).Line(fullName).Line(dependencies.Length.ToString(CultureInfo.InvariantCulture));
        foreach (var dependency in dependencies) Line(dependency);
        return this;
    }
}
