/*
 * Checks how LocalAddress splits jar addresses, parses paths and file or jar URLs, and opens what
 * they name. The opening tests write {dir} and {enc} in their rows, and LocalFiles.Expand puts in
 * the shared temporary folder, plain or percent-encoded, at run time.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class LocalAddressTests(LocalFiles files) : IClassFixture<LocalFiles>
{
    /// <summary>
    /// Splitting decodes nothing: "%20.apk" stays as it is. The entry loses its leading slash and
    /// may be empty, and the scheme matches in any case.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/", "/data/app/base.apk", "assets/")]
    [InlineData("JAR:FILE:///a b/%20.apk!/x/y", "/a b/%20.apk", "x/y")]
    [InlineData("jar:file:///base.apk!/", "/base.apk", "")]
    public void A_jar_address_splits_as_written(string address, string package, string entry)
    {
        Assert.True(LocalAddress.TrySplitJar(address, out var p, out var e));
        Assert.Equal((package, entry), (p, e));
        // JarUrl gets only the two parts and cannot know how the scheme was cased, so the round
        // trip ignores case.
        Assert.Equal(address, LocalAddress.JarUrl(p, e), ignoreCase: true);
    }

    /// <summary>
    /// In turn: no "!/", an empty package path, a package that is not a local file, and two
    /// addresses without the "jar:" prefix.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///base.apk")]
    [InlineData("jar:file://!/assets")]
    [InlineData("jar:http://127.0.0.1/base.apk!/assets")]
    [InlineData("file:///base.apk!/assets")]
    [InlineData("/base.apk!/assets")]
    public void Other_forms_do_not_split(string address) =>
        Assert.False(LocalAddress.TrySplitJar(address, out _, out _));

    /// <summary>
    /// The zip entry is named "a b.mp4", so "a%20b.mp4" opens only if the escape is decoded on the
    /// way, unlike in the plain split above.
    /// </summary>
    [Theory]
    [InlineData("{dir}/a b.txt", LocalFiles.FileText)]
    [InlineData("file://{enc}/a%20b.txt", LocalFiles.FileText)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/assets/Videos/a%20b.mp4", LocalFiles.VideoText)]
    public void The_file_or_entry_opens_with_its_length(string template, string text)
    {
        var address = LocalAddress.Parse(files.Expand(template), out var error)!;
        Assert.Null(error);

        using var source = address.OpenRead();

        // Characters can stand for bytes here because the texts are plain ASCII.
        Assert.Equal(text.Length, source.Length);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(source.ReadToEnd()));
    }

    [Theory]
    [InlineData("{dir}/missing.txt", "File not found: {dir}/missing.txt")]
    [InlineData("{dir}/missing/a.txt", "File not found: {dir}/missing/a.txt")]
    [InlineData("jar:file://{dir}/missing.apk!/assets/a.txt", "File not found: {dir}/missing.apk")]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/assets/a.txt", "Entry not found in {dir}/pkg dir/base.apk: assets/a.txt")]
    public void A_missing_file_or_entry_is_named(string template, string message)
    {
        var address = LocalAddress.Parse(files.Expand(template), out _)!;

        // Throws demands this exact type, so a missing folder must not surface as
        // DirectoryNotFoundException.
        var e = Assert.Throws<FileNotFoundException>(() => address.OpenRead());

        Assert.Equal(files.Expand(message), e.Message);
    }

    [Fact]
    public void A_damaged_package_is_refused_and_left_closed()
    {
        var address = LocalAddress.Parse("jar:file://" + files.Dir + "/bad.apk!/assets/a.txt", out _)!;

        Assert.Throws<InvalidDataException>(() => address.OpenRead());
        // Closed again: nothing holds the file.
        using (new FileStream(files.Dir + "/bad.apk", FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }
}
