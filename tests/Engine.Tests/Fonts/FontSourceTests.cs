/*
 * Checks how a font setting is split into a path and face number, and how Find chooses between
 * that file and a fallback.
 */
using Engine.Fonts;

namespace Engine.Tests.Fonts;

public class FontSourceTests
{
    /// <summary>
    /// Only a number after the last colon is a face. A drive letter's colon, one inside a name and
    /// one with nothing after it stay in the path, and the face is then 0.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/a.ttc:2", "/usr/share/fonts/a.ttc", 2)]
    [InlineData("/usr/share/fonts/a.ttf", "/usr/share/fonts/a.ttf", 0)]
    [InlineData("C:/Fonts/msyh.ttc", "C:/Fonts/msyh.ttc", 0)]
    [InlineData("C:/Fonts/msyh.ttc:1", "C:/Fonts/msyh.ttc", 1)]
    [InlineData("/fonts/odd:name.ttf", "/fonts/odd:name.ttf", 0)]
    [InlineData("/fonts/a.ttf:", "/fonts/a.ttf:", 0)]
    public void A_setting_names_a_file_and_optionally_a_face(string text, string path, int face)
    {
        Assert.Equal(new FontSource(path, face), FontSource.Parse(text));
    }

    [Fact]
    public void A_setting_that_names_a_file_wins()
    {
        // This creates an empty file, so Find accepts a path that exists without checking that it
        // holds a font or a face 3.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal(new FontSource(file, 3), FontSource.Find(file + ":3"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_setting_that_names_no_file_falls_back_to_fontconfig()
    {
        var found = FontSource.Find("/nonexistent/font.ttf");
        // Null is allowed because a machine may have no font to fall back on.
        Assert.True(found == null || (found.Path != "/nonexistent/font.ttf" && File.Exists(found.Path)));
    }
}
