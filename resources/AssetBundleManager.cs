// Loads asset archives with their dependencies and keeps them while they are used. Opens are synchronous
// (Load) or queued (LoadAsync) with at most MAX_LOADING asynchronous opens under way; a request for an
// archive whose open is under way joins it. Every loaded archive records which loaded archives depend on it,
// and Unload closes an archive only when none does and the caller does not keep it, then the dependencies it
// leaves unused. Archive files resolve data folder first, then package; each starts with the pad whose
// length ArchivePad derives from the file name. Names that would leave the archive folder are refused.
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public partial class AssetBundleManager : SingletonMono<AssetBundleManager>
    {
        /// <summary>Asynchronous opens allowed under way at once.</summary>
        public const int MAX_LOADING = 10;

        public AssetBundleManifest abm;
        public Dictionary<string, AssetBundleInfo> loadedABs = new();
        public OrderedDictionary<string, LoadingAB> loadingABs = new();
        public Queue<LoadingAB> waittingLoadABs = new();
        public Coroutine loadingJob;
        bool _startingTask;

        /// <summary>Main requests by archive name, in the order LoadAsync made them. A request that has finished
        /// calls its callers only when every earlier request for the same archive has called its own, so the
        /// callers of one archive are called in request order whatever order their requests finish in.</summary>
        readonly Dictionary<string, Queue<LoadingAB>> _callerOrder = new();
        readonly HashSet<string> _releasing = new();

        /// <summary>Begins an asynchronous open of a file at a byte offset (tests replace it to hold opens back).</summary>
        internal static Func<string, ulong, AssetBundleCreateRequest> beginOpen = ContentTrust.BeginOpenArchive;

        // ---- manifest ----

        /// <summary>Reads the manifest file at <paramref name="path"/> (data folder, then package) and installs or merges it.
        /// A file that is no manifest raises InvalidDataException; the installed manifest then stays as it was.</summary>
        public void LoadDeps(string path)
        {
            string p = Normalize(path);
            Util.LogDebug("AssetBundleManager.LoadDeps(): " + p);
            byte[] bytes = ReadManifestChecked(p);
            if (bytes == null)
            {
                Util.LogWarning("AssetBundle not exists: " + p);
                return;
            }
            var m = AssetBundleManifest.Load(bytes, p);
            if (abm != null) abm.AddAll(m); else abm = m;
        }

        public void UnloadAllDeps() => abm = null;

        public string[] GetDirectDependencies(string path) => abm?.GetDirectDependencies(Normalize(path));

        public string[] GetAllDependencies(string path) => abm?.GetAllDependencies(Normalize(path));

        /// <summary>Pad length of the archive file at <paramref name="path"/>: where its container starts.</summary>
        public int GetOffset(string path) => ArchivePad.Length(path);

        // ---- synchronous ----

        /// <summary>Opens the archive after its dependencies; the archive, or null when it cannot be opened.</summary>
        public AssetBundle Load(string path)
        {
            string name = Normalize(path);
            if (string.IsNullOrEmpty(name)) return null;
            foreach (var n in LoadList(name))
            {
                var deps = abm?.GetDirectDependencies(n);
                if (deps != null) foreach (var d in deps) LoadAB(d, n);
                if (!LoadAB(n) && deps != null) DropReferrer(n, deps);
            }
            return loadedABs.TryGetValue(name, out var info) ? info.assetBundle : null;
        }

        /// <summary>Opens one archive for a referrer; false when it is not (and was not) loaded.</summary>
        bool LoadAB(string abName, string referenceABName = null)
        {
            if (loadedABs.TryGetValue(abName, out var loaded))
            {
                if (!string.IsNullOrEmpty(referenceABName)) loaded.references.Add(referenceABName);
                return true;
            }
            string file = ResolveFile(abName);
            if (file == null)
            {
                Util.LogWarning("AssetBundle not exists: " + abName);
                return false;
            }
            AssetBundle ab;
            AssetBundleInfo info;
            string error = null;
            if (loadingABs.TryGetValue(abName, out var inFlight))
            {
                ab = inFlight.assetBundleCreateRequest?.assetBundle;
                error = inFlight.assetBundleCreateRequest?.error;
                info = inFlight.assetBundleInfo;
            }
            else
            {
                ab = OpenChecked(file, (ulong)GetOffset(file), out error);
                info = new AssetBundleInfo();
            }
            if (ab == null)
            {
                Util.LogWarning("loadAssetBundle Error: " + file);
                if (error != null) Util.LogDebug(file + ": " + error);
                return false;
            }
            info.assetBundle = ab;
            info.directDependencies = abm?.GetDirectDependencies(abName);
            if (!string.IsNullOrEmpty(referenceABName)) info.references.Add(referenceABName);
            loadedABs[abName] = info;
            return true;
        }

        // ---- asynchronous ----

        /// <summary>Queues the archive and its dependencies; <paramref name="finishedCB"/> runs once when all have finished
        /// (with null when the archive cannot be opened), <paramref name="updateCB"/> with the averaged progress.</summary>
        public void LoadAsync(string path, Action<AssetBundle> finishedCB, Action<float> updateCB = null)
        {
            string name = Normalize(path);
            if (string.IsNullOrEmpty(name)) { finishedCB?.Invoke(null); return; }
            var list = LoadList(name);
            var main = new LoadingAB(name, abm?.GetDirectDependencies(name));
            if (finishedCB != null) main.outFinishedCB += finishedCB;
            if (updateCB != null) main.outUpdateCB += updateCB;
            main.release = ReleaseInOrder;
            if (!_callerOrder.TryGetValue(name, out var callers)) _callerOrder[name] = callers = new Queue<LoadingAB>();
            callers.Enqueue(main);
            var batch = new List<LoadingAB> { main };
            var byName = new Dictionary<string, LoadingAB> { [name] = main };
            foreach (var d in list)
            {
                if (d == name) continue;
                main.depsProgress[d] = 0f;
                var r = new LoadingAB(d, abm?.GetDirectDependencies(d));
                r.BindAsDependencyOf(main);
                batch.Add(r);
                byName[d] = r;
            }
            foreach (var n in list)
            {
                var r = byName[n];
                var deps = r.assetBundleInfo.directDependencies;
                if (deps == null) continue;
                foreach (var d in deps)
                {
                    if (byName.TryGetValue(d, out var dr)) dr.assetBundleInfo.references.Add(n);
                    else Util.Log(string.Format("丢失的引用关系:[{0}] -> [{1}]", n, d));
                }
            }
            foreach (var r in batch) waittingLoadABs.Enqueue(r);
            if ((loadingJob == null || loadingJob.IsDone) && !_startingTask)
            {
                // The task's first step runs inside StartCoroutine; a LoadAsync from one of its callbacks must
                // queue for the next step rather than start a second task.
                _startingTask = true;
                try
                {
                    var job = StartCoroutine(LoaderTask());
                    loadingJob = job == null || job.IsDone ? null : job;
                }
                finally { _startingTask = false; }
            }
        }

        IEnumerator LoaderTask()
        {
            while (true)
            {
                if (waittingLoadABs.Count == 0 && loadingABs.Count == 0)
                {
                    loadingJob = null;
                    yield break;
                }
                // Only what was queued before this step: requests made by callbacks of this step wait for the next.
                int queued = waittingLoadABs.Count;
                while (queued-- > 0 && loadingABs.Count < MAX_LOADING && waittingLoadABs.Count > 0)
                    Dequeue(waittingLoadABs.Dequeue());

                foreach (var kv in new List<KeyValuePair<string, LoadingAB>>(loadingABs))
                {
                    string n = kv.Key;
                    var q = kv.Value;
                    if (loadedABs.TryGetValue(n, out var loaded))
                    {
                        q.updateCB(1f);
                        q.finishedCB(loaded.assetBundle);
                        loaded.references.UnionWith(q.assetBundleInfo.references);
                        q.assetBundleCreateRequest = null;
                        loadingABs.Remove(n);
                        continue;
                    }
                    var open = q.assetBundleCreateRequest;
                    q.updateCB(open.progress);
                    if (!open.isDone) continue;
                    q.assetBundleCreateRequest = null;
                    loadingABs.Remove(n);
                    var ab = open.assetBundle;
                    if (ab == null)
                    {
                        string file = ResolveFile(n) ?? n;
                        Util.LogWarning("loadAssetBundle Error: " + file);
                        if (open.error != null) Util.LogDebug(file + ": " + open.error);
                        FailRequest(q);
                        continue;
                    }
                    loadedABs[n] = q.assetBundleInfo;
                    q.finishedCB(ab);
                }
                yield return new WaitForEndOfFrame();
            }
        }

        void Dequeue(LoadingAB r)
        {
            if (loadedABs.TryGetValue(r.abName, out var loaded))
            {
                r.updateCB(1f);
                r.finishedCB(loaded.assetBundle);
                loaded.references.UnionWith(r.assetBundleInfo.references);
                return;
            }
            if (loadingABs.TryGetValue(r.abName, out var q))
            {
                // The joining request follows q's own open and keeps waiting for its own dependencies.
                (q.joined ??= new List<LoadingAB>()).Add(r);
                q.assetBundleInfo.references.UnionWith(r.assetBundleInfo.references);
                return;
            }
            string file = ResolveFile(r.abName);
            if (file == null)
            {
                Util.LogWarning("AssetBundle not exists: " + r.abName);
                FailRequest(r);
                return;
            }
            r.assetBundleCreateRequest = beginOpen(file, (ulong)GetOffset(file));
            loadingABs[r.abName] = r;
        }

        /// <summary>Calls the callers of the finished main requests for <paramref name="r"/>'s archive, from the
        /// oldest, up to the first request that has not finished yet. A callback that throws is logged; the
        /// callers after it are still called.</summary>
        void ReleaseInOrder(LoadingAB r)
        {
            string name = r.abName;
            if (!_releasing.Add(name)) return;   // a release of this archive further up the stack goes on with it
            try
            {
                while (_callerOrder.TryGetValue(name, out var callers) && callers.Count > 0 && callers.Peek().finished)
                {
                    var next = callers.Dequeue();
                    if (callers.Count == 0) _callerOrder.Remove(name);
                    try { next.outFinishedCB?.Invoke(next.result); }
                    catch (Exception e) { Util.LogError($"AssetBundleManager: a finished callback of {name} failed: {e.Message}"); }
                }
            }
            finally { _releasing.Remove(name); }
        }

        /// <summary>Ends a request without an archive; the archive it would have been is no referrer of its dependencies.</summary>
        void FailRequest(LoadingAB r)
        {
            var deps = r.assetBundleInfo.directDependencies;
            if (deps != null && !loadedABs.ContainsKey(r.abName)) DropReferrer(r.abName, deps);
            if (r.joined != null)
                foreach (var j in r.joined)
                {
                    var jd = j.assetBundleInfo.directDependencies;
                    if (jd != null && !loadedABs.ContainsKey(j.abName)) DropReferrer(j.abName, jd);
                }
            r.Fail();
        }

        /// <summary>Removes <paramref name="referrer"/> from the references of <paramref name="deps"/>, wherever their records are.</summary>
        void DropReferrer(string referrer, string[] deps)
        {
            foreach (var d in deps)
            {
                if (d == null) continue;
                if (loadedABs.TryGetValue(d, out var l)) l.references.Remove(referrer);
                if (loadingABs.TryGetValue(d, out var q)) q.assetBundleInfo.references.Remove(referrer);
                foreach (var w in waittingLoadABs) if (w.abName == d) w.assetBundleInfo.references.Remove(referrer);
            }
        }

        // ---- unloading ----

        /// <summary>Closes the archive when nothing depends on it and it is not kept, then the dependencies it leaves unused.
        /// The cascade is walked with its own stack (a long dependency chain does not deepen the thread's stack), in the
        /// order of closing each freed dependency, and its own freed dependencies, before going on with its siblings.</summary>
        public void Unload(string path, HashSet<string> hasReferenceABNames = null, bool unloadAllLoadedObjects = true)
        {
            string name = Normalize(path);
            var stack = new Stack<(string name, string[] deps, int next)>();
            var deps = CloseIfUnused(name, hasReferenceABNames, unloadAllLoadedObjects);
            if (deps != null) stack.Push((name, deps, 0));
            while (stack.Count > 0)
            {
                var (owner, list, next) = stack.Pop();
                while (next < list.Length)
                {
                    string d = list[next++];
                    if (d == null || !loadedABs.TryGetValue(d, out var dep)) continue;
                    dep.references.Remove(owner);
                    // Manifest names are used as they stand, as a recursive Unload(d) would normalise them.
                    string dn = Normalize(d);
                    var below = CloseIfUnused(dn, hasReferenceABNames, unloadAllLoadedObjects);
                    if (below == null) continue;
                    stack.Push((owner, list, next));
                    (owner, list, next) = (dn, below, 0);
                }
            }
        }

        /// <summary>Closes one loaded archive that nothing depends on and that is not kept; its direct dependencies, or null
        /// when it stayed (or has none to look at).</summary>
        string[] CloseIfUnused(string name, HashSet<string> keep, bool unloadAllLoadedObjects)
        {
            if (name == null || !loadedABs.TryGetValue(name, out var info)) return null;
            if (info.refCount != 0 || (keep != null && keep.Contains(name))) return null;
            loadedABs.Remove(name);
            info.assetBundle?.Unload(unloadAllLoadedObjects);
            return info.directDependencies;
        }

        public void UnloadUnusedAssetsBundle(HashSet<string> hasReferenceABNames = null)
        {
            foreach (var n in new List<string>(loadedABs.Keys)) Unload(n, hasReferenceABNames, true);
        }

        public void UnloadAll(bool unloadAllLoadedObjects = true)
        {
            foreach (var info in loadedABs.Values) info.assetBundle?.Unload(unloadAllLoadedObjects);
            loadedABs.Clear();
        }

        protected override void Teardown()
        {
            Util.LogDebug("AssetBundleManager.OnDestroy");
            if (loadingJob != null) StopCoroutine(loadingJob);
            loadingJob = null;
            waittingLoadABs.Clear();
            loadingABs.Clear();
            _callerOrder.Clear();
            UnloadAll(false);
            abm = null;
        }

        // ---- names and files ----

        /// <summary>The dependency closure, then the name itself.</summary>
        List<string> LoadList(string name)
        {
            var list = new List<string>();
            var all = abm?.GetAllDependencies(name);
            if (all != null) list.AddRange(all);
            list.Add(name);
            return list;
        }

        static string Normalize(string path) => Util.ReplacePathToLower(path);

        /// <summary>The archive's file, data folder first, then package; null when missing or when the name leaves the archive folder.</summary>
        internal static string ResolveFile(string abName)
        {
            if (!IsSafeName(abName)) return null;
            return Util.GetFilePath(abName);
        }

        internal static bool IsSafeName(string name)
        {
            if (string.IsNullOrEmpty(name)) return false;
            string p = name.Replace('\\', '/');
            return !p.StartsWith('/') && !System.IO.Path.IsPathRooted(p) && !p.Contains(':') && !Util.ClimbsOut(p);
        }
    }
}
