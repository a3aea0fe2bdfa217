using Engine.Net;
using Engine.Platform;

namespace GameFramework
{
    /// <summary>
    /// Where bundle files and the dependency table lie: the bundle cache folder (downloaded content) or the
    /// packaged bundle folder inside the app.
    /// </summary>
    /// <remarks>
    /// The manager and the code loader call every location through the virtual members, so a derived helper put
    /// into <see cref="AssetBundleManager.pathResolver"/> moves all of them. Nothing here tests whether a file exists.
    /// </remarks>
    public class AssetBundlePathHelper
    {
        /// <summary>The most recently constructed helper.</summary>
        public static AssetBundlePathHelper? instance;

        /// <summary>Folder of downloaded bundles and of the cached "dep.all", without a trailing separator.</summary>
        public string BundleCacheDir = "";

        public AssetBundlePathHelper()
        {
            instance = this;
        }

        /// <summary>Name of the packaged bundle folder inside the packaged content.</summary>
        public virtual string BundleSaveDirName => "AssetBundles";

        /// <summary>A path on the authoring side; nothing in the launcher reads it.</summary>
        public virtual string HashCacheSaveFile => "Assets/AssetBundles/cache.txt";

        /// <summary>A bundle name turned back into an asset-style path: assets.ui.main.png gives assets/ui/main.png.</summary>
        public virtual string GetEditorModePath(string abName)
        {
            ArgumentNullException.ThrowIfNull(abName);
            var path = abName.Replace('.', '/');
            var last = path.LastIndexOf('/');
            if (last < 0) return path;
            return path[..last] + "." + path[(last + 1)..];
        }

        /// <summary>
        /// Location of a packaged bundle file: a URL for the web request facility (<paramref name="forWWW"/>, the only
        /// way into the Android app package) or a file path for file and archive operations.
        /// </summary>
        public virtual string GetBundleSourceFile(string path, bool forWWW = true)
        {
            var dir = BundleSaveDirName;
            switch (App.Platform)
            {
                case AppPlatform.MacEditor:
                case AppPlatform.WindowsEditor:
                case AppPlatform.WindowsDesktop:
                    var file = $"{App.DataPath}/StreamingAssets/{dir}/{path}";
                    return forWWW ? LocalAddress.FileUrl(file) : file;
                case AppPlatform.Android:
                    return forWWW
                        ? LocalAddress.JarUrl(App.DataPath, $"assets/{dir}/{path}")
                        : $"{App.PackagedContentPath}/{dir}/{path}";
                default:
                    var packaged = $"{App.PackagedContentPath}/{dir}/{path}";
                    return forWWW ? LocalAddress.FileUrl(packaged) : packaged;
            }
        }

        public virtual string DependFileName => "dep.all";

        /// <summary>Packaged bundle folder on the authoring side.</summary>
        public string BundleSavePath => "Assets/StreamingAssets/" + BundleSaveDirName;
    }
}
