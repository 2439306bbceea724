// An asynchronous asset load from an open archive: the bytes are read and decoded on a worker thread, then
// the decoder's finishing step (such as a GPU upload) runs on the main thread; only then is the request done.
// Reading asset before that finishes the load on the calling (main) thread.
using System;
using System.Threading;

namespace Engine
{
    public sealed class AssetBundleRequest : ArchiveOperation
    {
        readonly AssetBundle _bundle;
        readonly ArchiveEntryInfo _entry;
        readonly Type _type;
        readonly BackgroundWork<object> _work;
        float _progress;
        bool _finished;
        object _asset;
        volatile string _readError;

        internal AssetBundleRequest(AssetBundle bundle, ArchiveEntryInfo entry, Type type)
        {
            _bundle = bundle;
            _entry = entry;
            _type = type;
            _work = new BackgroundWork<object>(ReadAndDecode);
            _work.Completed = () => { Volatile.Write(ref _progress, 0.9f); MainThread.Post(FinishOnMainThread); };
        }

        internal AssetBundleRequest Begin()
        {
            if (_entry == null) { _finished = true; _progress = 1f; PostCompleted(); return this; }
            var cached = _bundle.Cached(_entry.Name, _type);
            if (cached != null) { _asset = cached; _finished = true; _progress = 1f; PostCompleted(); return this; }
            _work.Start();
            return this;
        }

        object ReadAndDecode()
        {
            var reg = ArchiveAssetDecoders.Find(_entry.Type, _type);
            if (reg == null) return null;
            // Failures are logged on the main thread when the request finishes (the log is not a worker's to write),
            // in the words of a load at once.
            byte[] data;
            try { data = _bundle.ReadBytes(_entry); }
            catch (Exception e)
            {
                _readError = $"{_bundle.name}: reading {_entry.Name} failed: {e.Message}";
                return null;
            }
            Volatile.Write(ref _progress, 0.5f);
            try { return reg.Decode(_entry, data); }
            catch (Exception e)
            {
                _readError = $"{_bundle.name}: {_entry.Name} does not decode as {reg.AssetType.Name}: {e.Message}";
                return null;
            }
        }

        void FinishOnMainThread()
        {
            if (_finished) return;
            object decoded = _work.ResultIfDone;
            if (_readError != null) Debug.LogWarning(_readError);
            object asset = null;
            if (decoded != null && !_bundle.IsDestroyed)
            {
                var reg = ArchiveAssetDecoders.Find(_entry.Type, _type);
                try { asset = reg?.Finish != null ? reg.Finish(decoded) : decoded; }
                catch (Exception e) { Debug.LogWarning($"{_bundle.name}: finishing {_entry.Name} failed: {e.Message}"); }
                asset = _bundle.Remember(_entry.Name, _type, asset);
            }
            _asset = asset;
            _finished = true;
            Volatile.Write(ref _progress, 1f);
            RaiseCompleted();
        }

        public override bool isDone => _finished;

        public override float progress => Volatile.Read(ref _progress);

        /// <summary>The loaded asset (null when it failed); finishes the load now when it is still under way.</summary>
        public object asset
        {
            get
            {
                if (!_finished) { _work.Wait(); FinishOnMainThread(); }
                return _asset;
            }
        }
    }
}
