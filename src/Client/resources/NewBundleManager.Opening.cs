using System.Collections;
using Engine;

// opening bundles: at once after their dependencies, or step by step through one shared routine per bundle name
public partial class NewBundleManager
{
    // bundles being opened at once, so a cycle in the manifest ends instead of recursing
    readonly HashSet<string> openingNow = new();

    /// <summary>Opens a bundle now, after its dependencies; null (warned) when the configuration has no file for it.</summary>
    internal AssetBundle? LoadAssetBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return null;
        if (bundleMap.TryGetValue(bundleName, out var open)) return open;
        if (!openingNow.Add(bundleName)) return null;
        try
        {
            if (manifest != null)
                foreach (var dependency in manifest.GetDirectDependencies(bundleName))
                    LoadAssetBundle(dependency);
            // an opening under way has handed the file to the engine already: finishing that request now opens the
            // file once, where a second open would be refused for its name
            if (createBundleIEnumeratorMap.TryGetValue(bundleName, out var running) && running is BundleOpening { request: { } pending })
            {
                _ = pending.assetBundle;
                if (bundleMap.TryGetValue(bundleName, out open)) return open;
            }
            var path = BundleVersionManager.instance.GetBundleFilePath(bundleName);
            if (string.IsNullOrEmpty(path))
            {
                Debug.LogWarning("asset bundle file don't exist:" + bundleName);
                return null;
            }
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null)
            {
                BundleVersionManager.instance.ForgetDamagedDownload(bundleName, path);
                throw new AssetBundleLoadException("asset bundle file not found: " + path + "    bundleName:" + bundleName);
            }
            bundleMap[bundleName] = bundle;
            return bundle;
        }
        finally
        {
            openingNow.Remove(bundleName);
        }
    }

    /// <summary>
    /// The routine that opens the bundle step by step, shared by everyone who waits for it: the one running now, or a
    /// new one. A routine that has finished is never handed out again.
    /// </summary>
    internal IEnumerator LoadAssetBundleAsync(string bundleName, int priority)
    {
        if (createBundleIEnumeratorMap.TryGetValue(bundleName, out var running) && running is BundleOpening { finished: false })
            return running;
        var opening = new BundleOpening(this, bundleName, priority, generation);
        createBundleIEnumeratorMap[bundleName] = opening;
        return opening;
    }

    /// <summary>Forgets the shared routine of a bundle, but only when it is still the given one.</summary>
    void RemoveOpening(string bundleName, IEnumerator opening)
    {
        if (createBundleIEnumeratorMap.TryGetValue(bundleName, out var stored) && ReferenceEquals(stored, opening))
            createBundleIEnumeratorMap.Remove(bundleName);
    }

    /// <summary>
    /// One bundle being opened step by step: each MoveNext is one step, false once it is over. A failure anywhere in
    /// its chain is logged and ends it like success does, without the bundle, so every waiter gets a null result.
    /// </summary>
    sealed class BundleOpening : IEnumerator
    {
        readonly NewBundleManager manager;
        readonly string bundleName;
        readonly int priority;
        readonly int generation;
        readonly IEnumerator steps;
        bool stepping;
        public bool finished;

        /// <summary>The engine's open of the file, once this opening has started it.</summary>
        public AssetBundleCreateRequest? request;

        public BundleOpening(NewBundleManager manager, string bundleName, int priority, int generation)
        {
            this.manager = manager;
            this.bundleName = bundleName;
            this.priority = priority;
            this.generation = generation;
            steps = Steps();
        }

        public object? Current => null;

        bool Stale => generation != manager.generation;

        public bool MoveNext()
        {
            if (finished) return false;
            // stepped again from inside its own step: the manifest has a cycle through this bundle, and the
            // dependency that asks may go on as if this one were open, or both would wait for ever
            if (stepping) return false;
            stepping = true;
            bool more;
            try
            {
                more = !Stale && steps.MoveNext();
            }
            catch (Exception e)
            {
                // the edge of a routine's step: whatever broke, the waiters must hear of the end
                Debug.LogException(e);
                more = false;
            }
            finally
            {
                stepping = false;
            }
            if (!more) Finish();
            return more;
        }

        void Finish()
        {
            finished = true;
            manager.RemoveOpening(bundleName, this);
        }

        public void Reset() => throw new NotSupportedException();

        IEnumerator Steps()
        {
            if (string.IsNullOrEmpty(bundleName) || manager.bundleMap.ContainsKey(bundleName)) yield break;
            var dependencies = manager.manifest?.GetDirectDependencies(bundleName) ?? [];
            if (dependencies.Length > 0)
            {
                var openings = dependencies.Select(d => manager.LoadAssetBundleAsync(d, priority)).ToArray();
                while (true)
                {
                    var all = true;
                    foreach (var opening in openings)
                        if (opening.MoveNext()) all = false;
                    if (all) break;
                    yield return null;
                }
            }
            if (manager.bundleMap.ContainsKey(bundleName)) yield break;
            var path = BundleVersionManager.instance.GetBundleFilePath(bundleName);
            if (string.IsNullOrEmpty(path))
                throw new AssetBundleLoadException("asset bundle file not found: " + path + "    bundleName:" + bundleName);
            var fileOpen = request = AssetBundle.LoadFromFileAsync(path);
            fileOpen.priority = priority;
            // taken into the map the moment the engine has it, so an open at once in between finds it there
            fileOpen.completed += _ => Opened(fileOpen);
            while (!fileOpen.isDone && !manager.bundleMap.ContainsKey(bundleName)) yield return null;
            if (!manager.bundleMap.ContainsKey(bundleName))
            {
                if (fileOpen.assetBundle == null) BundleVersionManager.instance.ForgetDamagedDownload(bundleName, path);
                throw new AssetBundleLoadException("load asset bundle async failed:" + bundleName);
            }
        }

        void Opened(AssetBundleCreateRequest request)
        {
            var bundle = request.assetBundle;
            if (bundle == null) return;
            // a configuration installed meanwhile closed every bundle of this one's era
            if (Stale || manager.bundleMap.ContainsKey(bundleName)) bundle.Unload(false);
            else manager.bundleMap[bundleName] = bundle;
        }
    }
}
