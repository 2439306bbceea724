// An open archive file: its index, a read handle on the file, and the assets loaded from it. Opens are
// synchronous or asynchronous (AssetBundleCreateRequest); asset loads likewise (AssetBundleRequest), with the
// bytes read and decoded off the main thread and any GPU step done on it. Unload closes the file and, when
// asked, destroys the assets loaded from it so they draw nothing. Entry names are compared ignoring case.
// Assets that refer to assets of other archives store the other asset's name; LoadReferenced resolves such
// a name through whichever loaded archive holds it. Damage is found by the archive's checksums: the index's
// at open (no archive), an entry's each time its bytes are read (no asset, and a warning naming both).
using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Win32.SafeHandles;

namespace Engine
{
    public sealed class AssetBundle : Object
    {
        static readonly object s_openLock = new();
        static readonly List<AssetBundle> s_open = new();

        readonly SafeFileHandle _file;
        readonly ArchiveIndex _index;
        readonly object _assetsLock = new();
        readonly Dictionary<string, WeakReference<object>> _loaded = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>The file this archive was opened from.</summary>
        public string path { get; }

        AssetBundle(string path, SafeFileHandle file, ArchiveIndex index)
        {
            this.path = path;
            _file = file;
            _index = index;
            name = Path.GetFileName(path);
        }

        // ---- opening ----

        /// <summary>Opens the archive whose container starts <paramref name="offset"/> bytes into the file; null when it cannot.
        /// <paramref name="crc"/> is a caller-given check value over the whole file; 0 (the only value in use) asks for none.
        /// The archive's own checksums (ArchiveChecksum) are checked whatever it is.</summary>
        public static AssetBundle LoadFromFile(string path, uint crc = 0, ulong offset = 0) => Open(path, offset, out _);

        /// <summary>Like LoadFromFile, with the reason of a failure. <paramref name="admit"/>, when given, sees the
        /// file's handle before anything is read from it and may refuse the file by returning the reason (the open
        /// then fails with it); what it checks is what this archive will read, since it reads through the same handle.</summary>
        public static AssetBundle Open(string path, ulong offset, out string error, Action<float> progress = null, Func<SafeFileHandle, string> admit = null)
        {
            error = null;
            SafeFileHandle file = null;
            try
            {
                if (string.IsNullOrEmpty(path)) throw new ArchiveFormatException("no path");
                if (offset > long.MaxValue) throw new ArchiveFormatException("offset out of range");
                file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
                string refusal = admit?.Invoke(file);
                if (refusal != null) throw new ArchiveFormatException(refusal);
                var index = ArchiveIndex.Read(file, (long)offset, progress, Path.GetFileName(path));
                var bundle = new AssetBundle(path, file, index);
                lock (s_openLock) s_open.Add(bundle);
                return bundle;
            }
            catch (Exception e) when (e is ArchiveFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file?.Dispose();
                error = e.Message;
                return null;
            }
        }

        /// <summary>Begins opening the archive on a worker thread.</summary>
        public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0) =>
            new AssetBundleCreateRequest(path, offset).Begin();

        /// <summary>An open whose work the caller gives: it runs on a worker thread (or on the thread that takes the
        /// archive first), reports its progress and yields the archive, or null and the reason.</summary>
        public delegate AssetBundle OpenWork(Action<float> progress, out string error);

        /// <summary>Begins <paramref name="work"/> as an asynchronous open.</summary>
        public static AssetBundleCreateRequest OpenAsync(OpenWork work) => new AssetBundleCreateRequest(work).Begin();

        /// <summary>Every archive that is open now.</summary>
        public static AssetBundle[] GetAllLoadedAssetBundles()
        {
            lock (s_openLock) return s_open.ToArray();
        }

        // ---- the index ----

        public bool Contains(string assetName) => !IsDestroyed && assetName != null && _index.Entries.ContainsKey(assetName);

        public string[] GetAllAssetNames() => IsDestroyed ? Array.Empty<string>() : _index.Names.ToArray();

        public ArchiveEntryInfo GetEntry(string assetName) =>
            !IsDestroyed && assetName != null && _index.Entries.TryGetValue(assetName, out var e) ? e : null;

        /// <summary>The entry's raw bytes, or null when there is no such entry or the archive is closed. Bytes that
        /// do not match the entry's checksum throw ArchiveFormatException naming the archive and the entry.</summary>
        public byte[] ReadBytes(string assetName)
        {
            var e = GetEntry(assetName);
            return e == null ? null : ReadBytes(e);
        }

        internal byte[] ReadBytes(ArchiveEntryInfo e)
        {
            if (e.Length > Array.MaxLength) throw new ArchiveFormatException($"entry {e.Name} is too large to load");
            // Every byte is overwritten by the read, so the array need not be zeroed first.
            var data = GC.AllocateUninitializedArray<byte>((int)e.Length);
            ArchiveIndex.ReadExactly(_file, data, _index.DataStart + e.Offset);
            // Checked on every read from the file: the file may have been damaged since the open.
            if (ArchiveChecksum.Enabled && ArchiveChecksum.Entry(e.Name, data) != e.Checksum)
                throw new ArchiveFormatException($"archive {name} is damaged: entry {e.Name} does not match its checksum");
            return data;
        }

        // ---- loading assets ----

        /// <summary>Loads the named asset as <paramref name="type"/> (null: the entry's own kind); null when absent or undecodable.
        /// Loading the same asset again gives the same object while it lives.</summary>
        public object LoadAsset(string assetName, Type type = null)
        {
            var e = GetEntry(assetName);
            if (e == null) return null;
            var cached = Cached(e.Name, type);
            if (cached != null) return cached;
            byte[] data;
            try { data = ReadBytes(e); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or ArchiveFormatException)
            {
                Debug.LogWarning($"{name}: reading {e.Name} failed: {ex.Message}");
                return null;
            }
            var asset = ArchiveAssetDecoders.DecodeNow(e, data, type, out string error);
            if (asset == null) { Debug.LogWarning($"{name}: {error}"); return null; }
            return Remember(e.Name, type, asset);
        }

        public T LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

        /// <summary>Begins loading the named asset; read and decode run on a worker, the finishing step on the main thread.</summary>
        public AssetBundleRequest LoadAssetAsync(string assetName, Type type = null) =>
            new AssetBundleRequest(this, GetEntry(assetName), type).Begin();

        /// <summary>Every asset of the archive that loads as <paramref name="type"/>.</summary>
        public object[] LoadAllAssets(Type type = null)
        {
            var list = new List<object>();
            foreach (var n in GetAllAssetNames())
            {
                var e = GetEntry(n);
                if (e == null || ArchiveAssetDecoders.Find(e.Type, type) == null) continue;
                var a = LoadAsset(n, type);
                if (a != null) list.Add(a);
            }
            return list.ToArray();
        }

        static string CacheKey(string assetName, Type type) => assetName + "|" + (type?.FullName ?? "");

        internal object Cached(string assetName, Type type)
        {
            lock (_assetsLock)
            {
                if (!_loaded.TryGetValue(CacheKey(assetName, type), out var w) || !w.TryGetTarget(out var o)) return null;
                return o is Object eo && eo.IsDestroyed ? null : o;
            }
        }

        internal object Remember(string assetName, Type type, object asset)
        {
            if (asset == null) return null;
            lock (_assetsLock)
            {
                string key = CacheKey(assetName, type);
                if (_loaded.TryGetValue(key, out var w) && w.TryGetTarget(out var existing) && !(existing is Object eo && eo.IsDestroyed))
                    return existing;
                _loaded[key] = new WeakReference<object>(asset);
            }
            return asset;
        }

        // ---- references between archives ----

        /// <summary>Loads an asset that another archive's asset refers to by name, from whichever open archive holds it; null when none does.</summary>
        public static object LoadReferenced(string assetName, Type type = null)
        {
            foreach (var b in GetAllLoadedAssetBundles())
                if (b.Contains(assetName)) return b.LoadAsset(assetName, type);
            return null;
        }

        // ---- unloading ----

        /// <summary>Closes the archive; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
        public void Unload(bool unloadAllLoadedObjects)
        {
            if (IsDestroyed) return;
            lock (s_openLock) s_open.Remove(this);
            List<object> live = new();
            lock (_assetsLock)
            {
                foreach (var w in _loaded.Values) if (w.TryGetTarget(out var o)) live.Add(o);
                _loaded.Clear();
            }
            if (unloadAllLoadedObjects) foreach (var o in live) Release(o);
            _file.Dispose();
            IsDestroyed = true;
        }

        /// <summary>Releases one loaded asset: it is destroyed and the next load reads it afresh.</summary>
        public static void UnloadAsset(object asset)
        {
            if (asset == null) return;
            foreach (var b in GetAllLoadedAssetBundles())
                lock (b._assetsLock)
                {
                    foreach (var kv in new List<KeyValuePair<string, WeakReference<object>>>(b._loaded))
                        if (kv.Value.TryGetTarget(out var o) && ReferenceEquals(o, asset)) b._loaded.Remove(kv.Key);
                }
            Release(asset);
        }

        /// <summary>Releases loaded assets that nothing references any more and forgets them; returns how many entries were dropped.</summary>
        public static int UnloadUnusedAssets()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            int dropped = 0;
            foreach (var b in GetAllLoadedAssetBundles())
                lock (b._assetsLock)
                {
                    foreach (var kv in new List<KeyValuePair<string, WeakReference<object>>>(b._loaded))
                        if (!kv.Value.TryGetTarget(out var o) || (o is Object eo && eo.IsDestroyed)) { b._loaded.Remove(kv.Key); dropped++; }
                }
            return dropped;
        }

        static void Release(object asset)
        {
            try
            {
                if (asset is Object o) DestroyImmediate(o);
                else (asset as IDisposable)?.Dispose();
            }
            catch (Exception e) { Debug.LogWarning($"releasing {asset}: {e.Message}"); }
        }

        /// <summary>Closes every open archive (tests).</summary>
        public static void UnloadAllAssetBundles(bool unloadAllObjects)
        {
            foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
        }
    }
}
