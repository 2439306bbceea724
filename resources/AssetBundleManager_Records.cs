// The loader's records: one per opened archive (AssetBundleInfo) and one per asynchronous request
// (LoadingAB). A request finishes once: when its own archive has arrived and every archive of its dependency
// closure has finished (arrived or failed), or at once with null when its own archive cannot be had. A main
// request hands its result to the manager, which calls the callers of one archive in request order.
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public partial class AssetBundleManager
    {
        public class AssetBundleInfo
        {
            public AssetBundle assetBundle;
            /// <summary>The manifest's direct dependencies of this archive when the record was filled.</summary>
            public string[] directDependencies;
            /// <summary>The loaded archives that depend on this one.</summary>
            public HashSet<string> references = new();

            public int refCount => references.Count;
        }

        public class LoadingAB
        {
            public string abName;
            public AssetBundleInfo assetBundleInfo;
            public AssetBundleCreateRequest assetBundleCreateRequest;
            /// <summary>Arrival step; a no-op once the request has finished.</summary>
            public Action<AssetBundle> finishedCB;
            /// <summary>Progress step; a no-op once the request has finished.</summary>
            public Action<float> updateCB;
            public Action<AssetBundle> outFinishedCB;
            public Action<float> outUpdateCB;
            public float selfProgress;
            public Dictionary<string, float> depsProgress = new();
            public int finishedDepsCount;

            /// <summary>The archive could not be had (file missing, open failed).</summary>
            internal bool selfFailed;
            internal bool finished;
            /// <summary>Requests for the same archive that joined this one while its open was under way.</summary>
            internal List<LoadingAB> joined;
            /// <summary>Main requests: how the finished request's callers are called (in request order); null for
            /// a dependency request, which calls its main request's steps at once.</summary>
            internal Action<LoadingAB> release;
            /// <summary>The archive the request finished with (null when it could not be had).</summary>
            internal AssetBundle result;

            internal LoadingAB(string name, string[] directDependencies)
            {
                abName = name;
                assetBundleInfo = new AssetBundleInfo { directDependencies = directDependencies };
                finishedCB = Arrive;
                updateCB = Progress;
            }

            public bool IsSelfFinished => assetBundleInfo.assetBundle != null;
            public bool IsDepsFinished => finishedDepsCount >= depsProgress.Count;

            public float progress
            {
                get
                {
                    if (depsProgress.Count == 0) return selfProgress;
                    float s = selfProgress;
                    foreach (var p in depsProgress.Values) s += p;
                    return s > 0 ? s / (depsProgress.Count + 1) : 0f;
                }
            }

            /// <summary>Own archive arrived (or, with null, a dependency finished: check again).</summary>
            void Arrive(AssetBundle ab)
            {
                if (ab != null)
                {
                    assetBundleInfo.assetBundle = ab;
                    selfProgress = 1f;
                    if (joined != null) foreach (var j in joined) j.finishedCB(ab);
                }
                if (IsSelfFinished && IsDepsFinished) Finish(assetBundleInfo.assetBundle);
            }

            void Progress(float p)
            {
                if (p >= 0)
                {
                    selfProgress = p;
                    if (joined != null) foreach (var j in joined) j.updateCB(p);
                }
                outUpdateCB?.Invoke(progress);
            }

            /// <summary>The archive cannot be had: finish at once with null (and so do the requests that joined this one).</summary>
            internal void Fail()
            {
                if (finished) return;
                selfFailed = true;
                Finish(null);
                if (joined != null) foreach (var j in joined) j.Fail();
            }

            void Finish(AssetBundle ab)
            {
                if (finished) return;
                finished = true;
                result = ab;
                finishedCB = _ => { };
                updateCB = _ => { };
                if (release != null) release(this);
                else outFinishedCB?.Invoke(ab);
            }

            /// <summary>The callbacks a dependency request of the main request <paramref name="main"/> reports through.</summary>
            internal void BindAsDependencyOf(LoadingAB main)
            {
                string d = abName;
                outFinishedCB = _ =>
                {
                    main.depsProgress[d] = 1f;
                    main.finishedDepsCount++;
                    main.finishedCB(null);
                };
                outUpdateCB = p =>
                {
                    main.depsProgress[d] = p;
                    main.updateCB(-1f);
                };
            }
        }
    }
}
