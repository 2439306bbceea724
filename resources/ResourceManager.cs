// The asset facade scripts load assets, sprites, files, text and textures through.
using Engine;

namespace Vellumark
{
    public class ResourceManager : SingletonMono<ResourceManager>
    {
        protected override void Teardown() => Util.LogDebug("ResourceManager.OnDestroy");
    }
}
