// An asynchronous archive open. The index is read on a worker thread; reading assetBundle before the worker
// is done finishes the open on the calling thread (or waits for the worker already running it), so the main
// thread can take a pending open at once without deadlock.
using System;
using System.Threading;

namespace Engine
{
    public sealed class AssetBundleCreateRequest : ArchiveOperation
    {
        BackgroundWork<AssetBundle> _work;
        float _progress;

        /// <summary>Why the open failed, once it is done without an archive.</summary>
        public string error { get; private set; }

        internal AssetBundleCreateRequest(string path, ulong offset)
            : this((Action<float> progress, out string err) => AssetBundle.Open(path, offset, out err, progress)) { }

        internal AssetBundleCreateRequest(AssetBundle.OpenWork open) : this((Func<AssetBundle>)null)
        {
            _work = new BackgroundWork<AssetBundle>(() =>
            {
                var b = open(p => Volatile.Write(ref _progress, p), out string err);
                error = err;
                return b;
            });
            _work.Completed = () => { Volatile.Write(ref _progress, 1f); PostCompleted(); };
        }

        /// <summary>A request whose work is given (tests hold an open back with it).</summary>
        internal AssetBundleCreateRequest(Func<AssetBundle> work)
        {
            if (work == null) return;
            _work = new BackgroundWork<AssetBundle>(work);
            _work.Completed = () => { Volatile.Write(ref _progress, 1f); PostCompleted(); };
        }

        internal AssetBundleCreateRequest Begin() { _work.Start(); return this; }

        public override bool isDone => _work.IsDone;

        public override float progress => Volatile.Read(ref _progress);

        /// <summary>The opened archive (null when it failed); completes the open now when it is still pending.</summary>
        public AssetBundle assetBundle => _work.Wait();
    }
}
