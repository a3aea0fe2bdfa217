using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;

namespace GameFramework
{
    /// <summary>
    /// Prepares the store of content bundles: loads the dependency table "dep.all" and serves it, the path rules
    /// and the bundle-key rule to the code loader and the game's logic.
    /// </summary>
    /// <remarks>
    /// - <see cref="Init(Action?)"/> prefers the table in the bundle cache folder and falls back to the packaged one;
    ///   its callback runs once when the load ends, table or not: before <c>Init</c> returns for a cached table, in a
    ///   later frame for a packaged one. A table that cannot be read or is malformed is logged with its path, its
    ///   stream is closed and start-up goes on: a malformed table's reader stays installed with the records read
    ///   before the fault.
    /// - The load is a task of this component: destroying it ends the load and a callback not yet run never runs.
    /// </remarks>
    public class AssetBundleManager : Component
    {
        /// <summary>The most recently constructed manager.</summary>
        public static AssetBundleManager? Instance;

        public static readonly string NAME = "AssetBundleManager";

        public static readonly Version version = new(0, 1, 0);

        /// <summary>Path rules; the game's logic may put a derived helper here.</summary>
        public AssetBundlePathHelper pathResolver;

        private AssetBundleDataReader? _depInfoReader;
        private Action? _initCallback;

        public AssetBundleManager()
        {
            Instance = this;
            pathResolver = new AssetBundlePathHelper();
        }

        /// <summary>The loaded dependency table, or null while none is loaded.</summary>
        public AssetBundleDataReader? depInfoReader => _depInfoReader;

        /// <summary>Loads the dependency table in a task on this component, then runs <paramref name="callback"/> once.</summary>
        public void Init(Action? callback)
        {
            _initCallback = callback;
            StartTask(LoadDepInfo());
        }

        public IEnumerator LoadDepInfo()
        {
            var cachePath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", pathResolver.BundleCacheDir, pathResolver.DependFileName);
            if (File.Exists(cachePath))
            {
                try
                {
                    using var stream = new FileStream(cachePath, FileMode.Open, FileAccess.Read, FileShare.Read);
                    Init(stream, null);
                }
                catch (Exception ex)
                {
                    // Whatever keeps the table from being read, start-up goes on as without one.
                    LogUnreadTable(cachePath, ex);
                }
                InitComplete();
                yield break;
            }

            var url = pathResolver.GetBundleSourceFile(pathResolver.DependFileName, true);
            var request = WebRequest.Get(url).Send();
            yield return request;
            if (request.Error != null)
            {
                ConsoleLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} not exist!", url));
            }
            else
            {
                try
                {
                    var bytes = request.Bytes ?? [];
                    using var stream = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
                    Init(stream, null);
                }
                catch (Exception ex)
                {
                    LogUnreadTable(url, ex);
                }
            }
            InitComplete();
        }

        /// <summary>
        /// Picks a reader by the table's signature ("ABDT" text, any other "ABD?" binary), installs it and reads
        /// <paramref name="depStream"/>; closes the stream, then runs <paramref name="callback"/>.
        /// </summary>
        /// <remarks>
        /// A table of 4 bytes or less, or one not starting with "ABD" (a byte-order mark included), installs nothing.
        /// A malformed table raises <see cref="DependencyTableFormatException"/> after the stream is closed; the new
        /// reader stays installed with the records read before the fault and the callback does not run.
        /// </remarks>
        public void Init(Stream depStream, Action? callback)
        {
            ArgumentNullException.ThrowIfNull(depStream);
            try
            {
                if (depStream.Length > 4)
                {
                    var reader = CreateReader(depStream);
                    if (reader != null)
                    {
                        _depInfoReader = reader;
                        depStream.Position = 0;
                        reader.Read(depStream);
                    }
                }
            }
            finally
            {
                depStream.Dispose();
            }
            callback?.Invoke();
        }

        /// <summary>Decodes the first characters one at a time; null unless they begin "ABD".</summary>
        private static AssetBundleDataReader? CreateReader(Stream depStream)
        {
            depStream.Position = 0;
            var decoder = new System.Text.UTF8Encoding(false).GetDecoder();
            const string prefix = "ABD";
            Span<byte> one = stackalloc byte[1];
            Span<char> decoded = stackalloc char[2];
            var matched = 0;
            while (depStream.Read(one) > 0)
            {
                // A broken sequence can come out as a replacement character together with the next one.
                var count = decoder.GetChars(one, decoded, flush: false);
                for (var i = 0; i < count; i++)
                {
                    if (matched == prefix.Length)
                        return decoded[i] == 'T' ? new AssetBundleDataReader() : new AssetBundleDataBinaryReader();
                    if (decoded[i] != prefix[matched]) return null;
                    matched++;
                }
            }
            // A fourth character cut off by the end of the file is "any other" character.
            return matched == prefix.Length ? new AssetBundleDataBinaryReader() : null;
        }

        private void InitComplete()
        {
            // Cleared first, so a callback that starts another load keeps its own callback.
            var callback = _initCallback;
            _initCallback = null;
            callback?.Invoke();
        }

        private static void LogUnreadTable(string location, Exception ex) =>
            ConsoleLog.Error(ex is DependencyTableFormatException
                ? $"dependency table {location} is malformed: {ex.Message}"
                : $"dependency table {location} could not be read: {ex.Message}");

        /// <summary>The full name stored for a short bundle name; there is none without a table.</summary>
        public string? GetAssetBundleFullName(string shortFileName)
        {
            var reader = _depInfoReader ?? throw new InvalidOperationException("no bundle dependency table is loaded");
            return reader.GetFullName(shortFileName);
        }

        /// <summary>
        /// Bundle key of an asset path: "\" and "/" become ".", blanks become "_", letters are lower-cased
        /// (invariant culture); nothing is trimmed.
        /// </summary>
        public string ConvertToABName(string assetPath)
        {
            ArgumentNullException.ThrowIfNull(assetPath);
            return assetPath.Replace('\\', '.').Replace('/', '.').Replace(' ', '_').ToLowerInvariant();
        }
    }
}
