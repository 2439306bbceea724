// The asset facade scripts load assets, sprites, files, text and textures through.
using Engine;

namespace Vellumark
{
    public class ResourceManager : SingletonMono<ResourceManager>
    {
        // STUB (host services): LuaBehaviour's destroy calls this; the resources engineer fills it in
        // (drop the entry recorded under the object's instance id).
        public void RemoveReference(GameObject gameObject) { }

        protected override void Teardown() => Util.LogDebug("ResourceManager.OnDestroy");
    }
}
