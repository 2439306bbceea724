// Texture and sprite entries of archives: decoding happens on the loading thread (pixels only), the texture
// object is made on the main thread. Image entries carry "rect" ("x,y,w,h" pixels) and "pivot" ("x,y"
// fractions) for sprites. Registered once, before the first archive load asks for them.
using System;
using System.Globalization;
using System.IO;

namespace Engine
{
    public static class ImageAssetDecoders
    {
        /// <summary>Registers (or re-registers) the image decoders.</summary>
        public static void Register()
        {
            ArchiveAssetDecoders.Register(ArchiveEntryType.Texture, typeof(Texture2D), DecodePixels, d => MakeTexture(d));
            ArchiveAssetDecoders.Register(ArchiveEntryType.Sprite, typeof(Sprite), DecodePixels, d => MakeSprite(d));
            ArchiveAssetDecoders.Register(ArchiveEntryType.Sprite, typeof(Texture2D), DecodePixels, d => MakeTexture(d));
        }

        sealed class Pixels
        {
            public ImageCodec.Decoded Image;
            public ArchiveEntryInfo Entry;
        }

        static object DecodePixels(ArchiveEntryInfo entry, byte[] data)
        {
            // An image beyond the decoder's bound, or damaged, is an error that names the entry and the size its
            // header claims; bytes that are no image at all just do not decode.
            var img = ImageCodec.Decode(data, entry.Name, out string error);
            if (img == null && data != null && ImageCodec.TryReadHeader(data, out _)) throw new InvalidDataException(error);
            return img == null ? null : new Pixels { Image = img.Value, Entry = entry };
        }

        static Texture2D MakeTexture(object decoded)
        {
            if (decoded is not Pixels p) return null;
            // "format" 45 marks an image without alpha (a JPEG); the pixels are stored as RGBA either way.
            var format = p.Entry.Meta("format") == "45" ? TextureFormat.RGB24 : TextureFormat.RGBA32;
            var t = new Texture2D(0, 0, format, false) { name = TextureName(p.Entry.Name) };
            t.AdoptStorage(p.Image.width, p.Image.height, p.Image.pixels);
            return t;
        }

        static Sprite MakeSprite(object decoded)
        {
            var tex = MakeTexture(decoded);
            if (tex == null) return null;
            var entry = ((Pixels)decoded).Entry;
            var rect = new Rect(0, 0, tex.width, tex.height);
            if (Floats(entry.Meta("rect"), 4) is { } r) rect = new Rect(r[0], r[1], r[2], r[3]);
            var pivot = Floats(entry.Meta("pivot"), 2) is { } pv ? new Vector2(pv[0], pv[1]) : new Vector2(0.5f, 0.5f);
            try
            {
                var sprite = Sprite.Create(tex, rect, pivot);
                sprite.name = tex.name;
                return sprite;
            }
            catch (ArgumentException e)
            {
                Debug.LogError($"sprite {entry.Name}: {e.Message}");
                return null;
            }
        }

        static string TextureName(string entryName)
        {
            string n = entryName ?? "";
            int slash = n.LastIndexOf('/');
            if (slash >= 0) n = n[(slash + 1)..];
            int dot = n.LastIndexOf('.');
            return dot > 0 ? n[..dot] : n;
        }

        static float[] Floats(string text, int count)
        {
            if (string.IsNullOrEmpty(text)) return null;
            var parts = text.Split(',');
            if (parts.Length != count) return null;
            var f = new float[count];
            for (int i = 0; i < count; i++)
                if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f[i])) return null;
            return f;
        }
    }
}
