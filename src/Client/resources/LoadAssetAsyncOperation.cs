using System.Collections;
using Engine;

public partial class NewBundleManager
{
    /// <summary>
    /// A polled load of one asset of a bundle (or, with no asset name, just the opening of the bundle): each read of
    /// <see cref="isDone"/> is one step. A bundle that cannot be opened ends it with a null asset.
    /// </summary>
    public class LoadAssetAsyncOperation : AsyncOperationEx
    {
        public string bundleName;
        public string? filePath;
        public Type? t;
        public AssetBundleRequest? request;
        public IEnumerator e;
        public int priority;

        readonly NewBundleManager manager;

        internal LoadAssetAsyncOperation(NewBundleManager manager, string bundleName, string? filePath, Type? t, int priority)
        {
            this.manager = manager;
            this.bundleName = bundleName;
            this.filePath = filePath;
            this.t = t;
            this.priority = priority;
            e = Steps();
        }

        public override bool isDone => !e.MoveNext();

        public override Engine.Object? asset => request?.asset;

        public override bool allowSceneActivation
        {
            get => false;
            set { }
        }

        public override float progress => request?.progress ?? 0f;

        IEnumerator Steps()
        {
            var opening = manager.LoadAssetBundleAsync(bundleName, priority);
            while (opening.MoveNext()) yield return null;
            if (string.IsNullOrEmpty(filePath)) yield break;
            manager.bundleMap.TryGetValue(bundleName, out var bundle);
            request = LoadAsync(bundle, filePath, t);
            if (request == null) yield break;
            request.priority = priority;
            while (!request.isDone) yield return null;
        }
    }
}
