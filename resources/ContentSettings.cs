// Settings the content builder and the running app must agree on: the manifest key and the manifest file's
// name inside the package. The key is 17 ASCII characters (the cipher uses the first 16 bytes); the
// environment variable VELLUMARK_MANIFEST_KEY overrides the built-in value for both sides alike.
using System;

namespace Vellumark
{
    public static class ContentSettings
    {
        public const string DefaultManifestKey = "Vk7#tandrivel!m9Q";
        public const string ManifestKeyVariable = "VELLUMARK_MANIFEST_KEY";

        /// <summary>The manifest file the builder writes at the package root, next to the archives.</summary>
        public const string ManifestFileName = "content.manifest";

        /// <summary>The key in force: the environment override when it is set, else the built-in value.</summary>
        public static string ManifestKey
        {
            get
            {
                string k = Environment.GetEnvironmentVariable(ManifestKeyVariable);
                return string.IsNullOrEmpty(k) ? DefaultManifestKey : k;
            }
        }
    }
}
