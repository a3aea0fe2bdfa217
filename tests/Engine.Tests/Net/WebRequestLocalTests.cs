/*
 * Reads plain files and entries inside an app package through the same WebRequest calls that serve
 * HTTP. Each row is a template that the LocalFiles fixture expands to a full address; the request
 * is then sent, awaited and inspected. Failures are expected as a result with error text, not as
 * exceptions from Get or Send.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestLocalTests(LocalFiles files) : IClassFixture<LocalFiles>
{
    /// <summary>
    /// Spaces may stand as they are or as "%20" in file and jar addresses, and both spellings must
    /// reach the same content. In a jar address "!/" separates the package file from the entry
    /// inside it.
    /// </summary>
    [Theory]
    [InlineData("{dir}/a b.txt", LocalFiles.FileText)]
    [InlineData("file://{dir}/a b.txt", LocalFiles.FileText)]
    [InlineData("file://{enc}/a%20b.txt", LocalFiles.FileText)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/assets/VideoFiles.txt", LocalFiles.ListText)]
    [InlineData("jar:file://{enc}/pkg%20dir/base.apk!/assets/VideoFiles.txt", LocalFiles.ListText)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/assets/Videos/a b.mp4", LocalFiles.VideoText)]
    [InlineData("jar:file://{enc}/pkg%20dir/base.apk!/assets/Videos/a%20b.mp4", LocalFiles.VideoText)]
    public void Local_file_or_package_entry_is_read(string template, string text)
    {
        var request = Await.Done(WebRequest.Get(files.Expand(template)).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(text, request.Text);
    }

    /// <summary>
    /// A missing file, package or entry, an incomplete jar address, a relative path, an unsupported
    /// scheme and an empty address all count as ConnectionError. Only the package that exists but
    /// cannot be read as one gives DataProcessingError.
    /// </summary>
    [Theory]
    [InlineData("{dir}/missing.txt", WebRequestResult.ConnectionError)]
    [InlineData("file://{dir}/missing/a.txt", WebRequestResult.ConnectionError)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/assets/missing.txt", WebRequestResult.ConnectionError)]
    [InlineData("jar:file://{dir}/missing.apk!/assets/VideoFiles.txt", WebRequestResult.ConnectionError)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk", WebRequestResult.ConnectionError)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/", WebRequestResult.ConnectionError)]
    [InlineData("jar:file://{dir}/bad.apk!/assets/VideoFiles.txt", WebRequestResult.DataProcessingError)]
    [InlineData("relative/a b.txt", WebRequestResult.ConnectionError)]
    [InlineData("ftp://127.0.0.1/a.txt", WebRequestResult.ConnectionError)]
    [InlineData("", WebRequestResult.ConnectionError)]
    public void Unreadable_address_ends_with_error_text(string template, WebRequestResult result)
    {
        var request = Await.Done(WebRequest.Get(files.Expand(template)).Send());

        Assert.Equal(result, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // Null here lets a caller tell a failed read from an empty file by more than the error
        // text.
        Assert.Null(request.Bytes);
    }

    /// <summary>
    /// With keepBody: false a request serves as an existence check: an empty Error means the file
    /// or entry is there. Bytes is null in both cases, so it says nothing about existence.
    /// </summary>
    [Theory]
    [InlineData("{dir}/a b.txt", true)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/assets/VideoFiles.txt", true)]
    [InlineData("{dir}/missing.txt", false)]
    [InlineData("jar:file://{dir}/pkg dir/base.apk!/assets/missing.txt", false)]
    public void Existence_check_without_body(string template, bool exists)
    {
        var request = Await.Done(WebRequest.Get(files.Expand(template), keepBody: false).Send());

        Assert.Equal(exists, string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
    }
}
