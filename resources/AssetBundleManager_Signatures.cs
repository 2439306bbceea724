// The loader's side of signed content (ContentTrust): the content key is read when the loader is set up, at
// start-up, and every archive and manifest the loader takes from outside the package must verify against it.
using Engine;

namespace Vellumark
{
    public partial class AssetBundleManager
    {
        protected override void Awake() => ContentTrust.LoadKey();

        /// <summary>Synchronous open of a resolved archive file, checked when it lies outside the package.</summary>
        static AssetBundle OpenChecked(string file, ulong offset, out string error) => ContentTrust.OpenArchive(file, offset, out error);

        /// <summary>The manifest file's bytes through the asset facade, checked when they come from outside the package.</summary>
        static byte[] ReadManifestChecked(string path) =>
            ContentTrust.ReadManifest(path, p => SingletonMono<ResourceManager>.Instance?.ReadFile(p));
    }
}
