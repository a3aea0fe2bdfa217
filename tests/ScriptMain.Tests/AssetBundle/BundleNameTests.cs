/*
 * Pins how an asset path becomes a bundle file name: ConvertToABName makes a key, HashUtil.Get
 * gives the SHA-1 of its UTF-8 bytes as hexadecimal text, and ".ab" is added. The content tool's
 * BundleNames must give the same name for the same path. Managers and path helpers are constructed
 * directly, without a host; the statics this changes are saved when the test object is made and
 * put back in Dispose.
 */
using ContentTool.Build;
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

public sealed class BundleNameTests : IDisposable
{
    // Constructing a manager or a path helper sets their last-created statics.
    private readonly AssetBundleManager? _savedManager = AssetBundleManager.Instance;
    private readonly AssetBundlePathHelper? _savedHelper = AssetBundlePathHelper.instance;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the statics are restored after every case
    /// and not just once at the end.
    /// </summary>
    public void Dispose()
    {
        AssetBundleManager.Instance = _savedManager;
        AssetBundlePathHelper.instance = _savedHelper;
    }

    // Expected digests computed with `printf '%s' KEY | sha1sum`. The same table pins the content tool's names, so
    // built bundles are found under the names the launcher derives.
    [Theory]
    [InlineData("Assets/BundleDatas/Dll/Game.dll", "assets.bundledatas.dll.game.dll", "fbf7947fb25415eb7f02a5206744eb4e6f298e4f")]
    [InlineData("Assets/BundleDatas/Dll/com.Dorwick.NodeGraphProcessor.Runtime.dll", "assets.bundledatas.dll.com.dorwick.nodegraphprocessor.runtime.dll", "9ffbcf054f908068ff5f7a641d3e987831ca93f4")]
    [InlineData("Assets\\UI/My Icon.PNG", "assets.ui.my_icon.png", "2cce10801528a375ffdcf60ad4d382c4be56d2e3")]
    [InlineData("", "", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("Assets/A\tB.txt", "assets.a\tb.txt", "07e7569afe25fd83bc95a73f9d269a5c302f3688")]
    [InlineData("Assets/UI/图标.png", "assets.ui.图标.png", "d23960454e9f9d06c6f8da82bd992372c0724957")]
    [InlineData("ASSETS/UI/STRASSE.PNG", "assets.ui.strasse.png", "34ad466c64d653fcf76cf04847a909a17264c6a8")]
    public void Bundle_key_and_digest_match_sha1sum_and_the_content_tool(string assetPath, string key, string digest)
    {
        var manager = new AssetBundleManager();
        // Both kinds of slash become dots, spaces become underscores and letters are lowered, so
        // "Assets\UI/My Icon.PNG" gives "assets.ui.my_icon.png". A tab is kept as it is.
        Assert.Equal(key, manager.ConvertToABName(assetPath));
        Assert.Equal(digest, HashUtil.Get(key));
        Assert.Equal(digest, HashUtil.Get(System.Text.Encoding.UTF8.GetBytes(key)));
        Assert.Equal(digest + ".ab", BundleNames.FileName(assetPath));
    }

    [Fact]
    public void Key_lower_cases_with_the_invariant_culture_whatever_the_current_one()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // Turkish culture maps "I" to dotless "ı"; keys must not change with the device's language.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("assets.ini.file", new AssetBundleManager().ConvertToABName("ASSETS/INI/FILE"));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Digests_are_forty_lower_case_hexadecimal_digits()
    {
        // SHA-1 gives 20 bytes whatever the input length, so the text has 40 digits for an empty
        // string and for 10,000 characters alike.
        foreach (var text in new[] { "", "a", "Assets/UI/Main.prefab", new string('x', 10_000) })
            Assert.Matches("^[0-9a-f]{40}$", HashUtil.Get(text));
    }

    [Fact]
    public void Hex_text_is_lower_case_in_byte_order_and_empty_for_none()
    {
        // Each byte takes two digits, so 0 must give "00". A dropped zero would shorten the file
        // name.
        Assert.Equal("00ff1a", HashUtil.ToHexString([0, 255, 26]));
        Assert.Equal("", HashUtil.ToHexString([]));
        Assert.Equal("", HashUtil.ToHexString(null));
    }

    [Fact]
    public void Stream_digest_covers_the_rest_of_the_stream_and_closes_it()
    {
        // Starting at position 2 skips "xx" and leaves "abc". The digest must match that text
        // alone, so the stream is not rewound first.
        var stream = new MemoryStream("xxabc"u8.ToArray()) { Position = 2 };
        Assert.Equal(HashUtil.Get("abc"), HashUtil.Get(stream));
        Assert.False(stream.CanRead);

        // With no bytes left, the result equals the digest listed above for the empty path.
        var atEnd = new MemoryStream("abc"u8.ToArray()) { Position = 3 };
        Assert.Equal("da39a3ee5e6b4b0d3255bfef95601890afd80709", HashUtil.Get(atEnd));
        Assert.False(atEnd.CanRead);
    }

    [Fact]
    public void Absent_arguments_are_invalid()
    {
        // The casts choose the overload, as a bare null would be ambiguous. These methods throw on
        // null, while ToHexString returns an empty string for it.
        Assert.Throws<ArgumentNullException>(() => HashUtil.Get((string)null!));
        Assert.Throws<ArgumentNullException>(() => HashUtil.Get((byte[])null!));
        Assert.Throws<ArgumentNullException>(() => HashUtil.Get((Stream)null!));
        Assert.Throws<ArgumentNullException>(() => new AssetBundleManager().ConvertToABName(null!));
        Assert.Throws<ArgumentNullException>(() => new AssetBundlePathHelper().GetEditorModePath(null!));
    }
}
