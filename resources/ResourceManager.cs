// The asset facade scripts load assets, sprites, files, text and textures through. This file holds the
// component's state and teardown; typed asset loads, the reference table, sweeps and memory clearing are in
// ResourceManager_Assets.cs; the file, text and image reads are in ResourceManager_FileReads.cs.
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public partial class ResourceManager : SingletonMono<ResourceManager>
    {
        /// <summary>Byte reads under way by resolved path, every requester's callback joined in request order.</summary>
        public Dictionary<string, Action<byte[]>> readFileCB = new();
        /// <summary>Text reads under way, likewise.</summary>
        public Dictionary<string, Action<string>> readTextCB = new();

        /// <summary>Bumped on teardown: results of reads begun before it are dropped, their callbacks never run.</summary>
        int _generation;

        /// <summary>Web requests of the frame tasks under way (packaged-file and texture reads), released on teardown.</summary>
        readonly List<WebRequest> _requests = new();

        /// <summary>Installs or merges the manifest file at <paramref name="path"/> (see AssetBundleManager.LoadDeps).</summary>
        public void LoadDeps(string path) => SingletonMono<AssetBundleManager>.Instance?.LoadDeps(path);

        /// <summary>Forgets the installed manifest.</summary>
        public void UnloadAllDeps()
        {
            var loader = SingletonMono<AssetBundleManager>.Instance;
            if (loader != null) loader.abm = null;
        }

        protected override void Teardown()
        {
            Util.LogDebug("ResourceManager.OnDestroy");
            _generation++;
            readFileCB.Clear();
            readTextCB.Clear();
            _fileReaders.Clear();
            _textReaders.Clear();
            foreach (var req in _requests) req.Dispose();
            _requests.Clear();
            // Asset phases are coroutines of this component: they end with it and their callbacks never run.
            _assetPhases.Clear();
            var loader = SingletonMono<AssetBundleManager>.Instance;
            if (loader != null) loader.UnloadAll(true);
            assetReferences.Clear();
            ClearMemory();
        }
    }
}
