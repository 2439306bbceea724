// An archive entry loaded as raw bytes: scripts, stroke data, JSON, any text. The bytes are exactly the
// entry's bytes; text is their UTF-8 reading.
using System.Text;

namespace Engine
{
    public sealed class TextAsset : Object
    {
        readonly byte[] _bytes;

        public TextAsset(byte[] bytes, string assetName = "")
        {
            _bytes = bytes ?? System.Array.Empty<byte>();
            name = assetName ?? "";
        }

        /// <summary>The raw bytes (the same array on every read; callers that keep them past an unload copy them).</summary>
        public byte[] bytes => IsDestroyed ? System.Array.Empty<byte>() : _bytes;

        public string text => Encoding.UTF8.GetString(bytes);

        public override string ToString() => text;
    }
}
