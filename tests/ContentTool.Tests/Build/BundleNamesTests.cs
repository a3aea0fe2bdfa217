/*
 * Checks how an asset path becomes a bundle file name: the path is normalised to a key, the key is
 * hashed with SHA-1 to lower-case hex, and .ab is appended.
 */
using ContentTool.Build;

namespace ContentTool.Tests.Build;

public class BundleNamesTests
{
    // Expected digests computed with `printf '%s' KEY | sha1sum`.
    [Theory]
    [InlineData("Assets/BundleDatas/Dll/Game.dll", "assets.bundledatas.dll.game.dll", "fbf7947fb25415eb7f02a5206744eb4e6f298e4f")]
    [InlineData("Assets/BundleDatas/Dll/com.Dorwick.NodeGraphProcessor.Runtime.dll", "assets.bundledatas.dll.com.dorwick.nodegraphprocessor.runtime.dll", "9ffbcf054f908068ff5f7a641d3e987831ca93f4")]
    [InlineData("Assets\\UI/My Icon.PNG", "assets.ui.my_icon.png", "2cce10801528a375ffdcf60ad4d382c4be56d2e3")]
    [InlineData("", "", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("Assets/A\tB.txt", "assets.a\tb.txt", "07e7569afe25fd83bc95a73f9d269a5c302f3688")]
    [InlineData("Assets/UI/图标.png", "assets.ui.图标.png", "d23960454e9f9d06c6f8da82bd992372c0724957")]
    public void Names_follow_the_key_and_digest_rule(string assetPath, string key, string digest)
    {
        // Slashes of either kind become dots, spaces become underscores and letters are lowered,
        // while a tab stays as it is.
        Assert.Equal(key, BundleNames.Key(assetPath));
        Assert.Equal(digest, BundleNames.Digest(key));
        // FileName takes the raw asset path, whereas Digest expects a key already normalised.
        Assert.Equal(digest + ".ab", BundleNames.FileName(assetPath));
    }
}
