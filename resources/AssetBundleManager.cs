// Loads asset archives with their dependencies and keeps them while they are used.
using Engine;

namespace Vellumark
{
    public class AssetBundleManager : SingletonMono<AssetBundleManager>
    {
        protected override void Teardown() => Util.LogDebug("AssetBundleManager.OnDestroy");
    }
}
