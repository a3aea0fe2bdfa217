using System.Text;
using Launcher.Drawing;

namespace Launcher.Tests.Drawing;

/// <summary>Line breaking measured in cells: CJK characters are two wide, everything else one.</summary>
public class TextWrapTests
{
    private static float Cells(string s)
    {
        float width = 0;
        foreach (var rune in s.EnumerateRunes()) width += rune.Value >= 0x1100 ? 2 : 1;
        return width;
    }

    [Theory]
    // Latin and Cyrillic break at spaces
    [InlineData("Checking for updates", 12, "Checking for|updates")]
    [InlineData("Checking for updates", 20, "Checking for updates")]
    [InlineData("Проверка обновлений", 10, "Проверка|обновлений")]
    // Chinese and Japanese break between any two characters
    [InlineData("正在检查资源更新", 10, "正在检查资|源更新")]
    [InlineData("アップデートを確認しています", 12, "アップデート|を確認してい|ます")]
    [InlineData("下载 12.5 MB 资源", 10, "下载 12.5|MB 资源")]
    // Korean breaks at spaces and between syllables
    [InlineData("업데이트를 확인하는 중입니다", 16, "업데이트를 확인|하는 중입니다")]
    // an over-long word gets lines of its own, broken where it overflows
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10, "abcdefghij|klmnopqrst|uvwxyz")]
    [InlineData("see abcdefghijkl ok", 8, "see|abcdefgh|ijkl ok")]
    // a character wider than the line still gets one; a surrogate pair is never torn
    [InlineData("中a", 1, "中|a")]
    [InlineData("\U00020000\U00020001", 2, "\U00020000|\U00020001")]
    // CRLF and LF end lines, empty lines included
    [InlineData("第一行\r\nline two\r\n\r\nend", 20, "第一行|line two||end")]
    [InlineData("one\ntwo\r\n", 20, "one|two|")]
    // spaces at the ends of lines go, a no-break space holds its neighbours together
    [InlineData("  two  spaces  ", 20, "two  spaces")]
    [InlineData("Size: 10\u00A0MB", 8, "Size:|10\u00A0MB")]
    [InlineData("", 10, "")]
    public void Lines_break_where_the_text_allows(string text, float width, string expected)
    {
        var lines = TextWrap.Lines(text, width, Cells);

        Assert.Equal(expected.Split('|'), lines);
        Assert.All(lines, line => Assert.True(Cells(line) <= width || line.EnumerateRunes().Count() == 1, line));
        Assert.Equal(NonSpace(text), NonSpace(string.Concat(lines)));
    }

    [Fact]
    public void A_line_with_no_width_holds_one_character()
    {
        Assert.Equal(["a", "b", "中"], TextWrap.Lines("ab 中", 0, Cells));
    }

    private static string NonSpace(string s)
    {
        var kept = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune) || rune.Value == 0x00A0) kept.Append(rune.ToString());
        return kept.ToString();
    }
}
