using Engine.Content;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;

namespace GameFramework
{
    /// <summary>
    /// The game's handle on one loaded content bundle: reference count, links to the bundles it depends on and to
    /// those depending on it, idle time measured on the host clock, unloading, and the main asset with its clones.
    /// </summary>
    /// <remarks>
    /// Virtual members are declared in the order the game's logic expects them: the two <c>Instantiate</c>,
    /// <see cref="ResetChildLifeTimeAfterPreload"/>, <see cref="Dispose"/>, <see cref="mainObject"/>.
    /// Main thread only. The game's logic creates handles, sets <see cref="bundle"/> and <see cref="isReady"/> and
    /// starts the idle clock with <see cref="ResetLifeTime"/>; the system itself creates none.
    /// </remarks>
    public class AssetBundleInfo
    {
        /// <summary>Raised with the handle at the end of every <see cref="Dispose"/>.</summary>
        public delegate void OnUnloadedHandler(AssetBundleInfo abi);

        public OnUnloadedHandler? onUnloaded;
        public ContentArchive? bundle;
        public string bundleName = "";
        public AssetBundleData? data;
        /// <summary>Idle seconds after which the handle counts as unused; negative: never.</summary>
        public float minLifeTime;

        private float _readyTime;
        private bool _isReady;
        private Asset? _mainObject;
        private readonly HashSet<AssetBundleInfo> deps = new(ReferenceEqualityComparer.Instance);
        private readonly List<string> depChildren = [];

        /// <param name="bUnloadComplete">Kept for the game's logic's call shape; no operation reads it.</param>
        public AssetBundleInfo(bool bUnloadComplete)
        {
            minLifeTime = 5;
            refCount = 0;
        }

        /// <summary>Reference count; may go below zero.</summary>
        public int refCount { get; private set; }

        /// <summary>The bundle is loaded. Setting it does not restart the idle clock.</summary>
        public bool isReady
        {
            get => _isReady;
            set => _isReady = value;
        }

        /// <summary>Ready, unreferenced, and idle for at least <see cref="minLifeTime"/> seconds of host time.</summary>
        public bool isUnused =>
            _isReady && refCount <= 0 && minLifeTime >= 0 && HostTime.SinceStart - _readyTime >= minLifeTime;

        /// <summary>The bundles that added this one as a dependency, one name per addition.</summary>
        internal IReadOnlyList<string> DependentNames => depChildren;

        /// <summary>The direct dependencies.</summary>
        internal IReadOnlyCollection<AssetBundleInfo> Dependencies => deps;

        /// <summary>Makes <paramref name="target"/> a direct dependency, counted once however often it is added.</summary>
        public void AddDependency(AssetBundleInfo? target)
        {
            if (target == null || !deps.Add(target)) return;
            target.refCount++;
            target.depChildren.Add(bundleName);
        }

        public void Retain() => refCount++;

        public void Release()
        {
            refCount--;
            if (refCount <= 0) ResetLifeTime();
        }

        /// <summary>Restarts the idle clock when the handle is ready.</summary>
        public void ResetLifeTime()
        {
            if (_isReady) _readyTime = HostTime.SinceStart;
        }

        public virtual SceneObject? Instantiate() => Instantiate(true);

        /// <summary>
        /// A clone of the main asset when it is a scene-object template, named like the asset; adds one reference,
        /// which the caller gives back with <see cref="Release"/> when the clone is gone. Raises nothing: every
        /// case without a clone (no main asset, one of another kind, a malformed template, no host) is a warning.
        /// </summary>
        /// <param name="enable">Has no effect.</param>
        public virtual SceneObject? Instantiate(bool enable)
        {
            var main = mainObject;
            if (main == null)
            {
                ConsoleLog.Warning(string.Format("资源缺失-> mainObject is null  {0}", bundleName));
                return null;
            }
            if (main is not TemplateAsset template)
            {
                ConsoleLog.Warning(string.Format("Instantiate  {0} is {1}", main.ObjectName, main.GetType().Name));
                return null;
            }
            SceneObject clone;
            try
            {
                clone = template.Instantiate();
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
            {
                // A malformed template, or no host on this thread to create objects in: nothing is made.
                ConsoleLog.Warning(string.Format("Instantiate  {0} cannot be cloned: {1}", main.ObjectName, ex.Message));
                return null;
            }
            clone.Name = template.ObjectName;
            refCount++;
            return clone;
        }

        /// <summary>Sets the idle time of every direct dependency (not this handle's, not deeper ones).</summary>
        public virtual void ResetChildLifeTimeAfterPreload(int leftTime)
        {
            foreach (var dep in deps) dep.minLifeTime = leftTime;
        }

        /// <summary>
        /// Unloads the bundle (with its loaded objects when <paramref name="unloadAllLoadedObjects"/>), releases the
        /// direct dependencies and raises <see cref="onUnloaded"/>. A second call releases nothing but raises it again.
        /// </summary>
        public virtual void Dispose(bool unloadAllLoadedObjects = true)
        {
            UnloadBundle(unloadAllLoadedObjects);
            foreach (var dep in deps)
            {
                dep.depChildren.Remove(bundleName);
                dep.Release();
            }
            deps.Clear();
            onUnloaded?.Invoke(this);
        }

        /// <summary>Frees the bundle data of this handle and of each direct dependency, keeping every loaded object.</summary>
        public void DisposeMirrorMemory()
        {
            UnloadBundle(false);
            foreach (var dep in deps) dep.UnloadBundle(false);
        }

        /// <summary>The bundle's first asset, loaded on first use while the handle is ready; null when there is none.</summary>
        public virtual Asset? mainObject
        {
            get
            {
                if (!_mainObject.IsAlive() && _isReady && bundle.IsAlive())
                {
                    var names = bundle!.AssetNames;
                    if (names.Count > 0) _mainObject = bundle.Load(names[0]);
                }
                return _mainObject.IsAlive() ? _mainObject : null;
            }
        }

        private void UnloadBundle(bool all)
        {
            // A bundle unloaded before (a Dispose(false)) counts as absent; unloading all still forgets it.
            if (bundle.IsAlive()) bundle!.Unload(all);
            if (all) bundle = null;
        }
    }
}
