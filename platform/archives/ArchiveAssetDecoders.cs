// Turns an entry's bytes into an asset of the type a caller asks for. The archive layer knows only raw
// bytes; the layers that own the asset types plug their decoders in here at start-up:
//   ArchiveAssetDecoders.Register(ArchiveEntryType.Texture, typeof(Texture2D), decode, uploadOnMainThread);
// A decoder's Decode step may run on a worker thread (asynchronous loads) and must touch no main-thread
// state; its optional Finish step runs on the main thread (for example the GPU upload). Either step returns
// null when the bytes do not make an asset; it never hands back an empty stand-in.
// Image entries carry their settings as metadata: "format" (45 RGB, 47 RGBA), "pivot" ("x,y", fractions of
// the sprite rectangle; sprites only) and "rect" ("x,y,w,h" in pixels; absent means the whole image).
// Text assets need no registration: every entry can be read as a TextAsset of its raw bytes, and that is
// also what text, prefab and scene entries give when no other decoder is registered for them.
using System;
using System.Collections.Generic;

namespace Engine
{
    public static class ArchiveAssetDecoders
    {
        /// <summary>Bytes to a decoded object (any thread). Null when the bytes do not decode.</summary>
        public delegate object Decode(ArchiveEntryInfo entry, byte[] data);

        /// <summary>Completes a decoded object on the main thread (GPU upload); returns the asset or null.</summary>
        public delegate object Finish(object decoded);

        public sealed class Registration
        {
            public ArchiveEntryType EntryType;
            public Type AssetType;
            public Decode Decode;
            public Finish Finish;
        }

        static readonly object s_lock = new();
        static readonly List<Registration> s_registrations = new();

        static readonly Registration s_text = new()
        {
            EntryType = ArchiveEntryType.TextAsset,
            AssetType = typeof(TextAsset),
            Decode = (e, d) => new TextAsset(d, e.Name),
        };

        /// <summary>Registers (or replaces) the decoder that makes <paramref name="assetType"/> from entries of <paramref name="entryType"/>.
        /// The first decoder registered for an entry type is also what a load without a type gives.</summary>
        public static void Register(ArchiveEntryType entryType, Type assetType, Decode decode, Finish finish = null)
        {
            if (assetType == null) throw new ArgumentNullException(nameof(assetType));
            if (decode == null) throw new ArgumentNullException(nameof(decode));
            lock (s_lock)
            {
                int i = s_registrations.FindIndex(r => r.EntryType == entryType && r.AssetType == assetType);
                var reg = new Registration { EntryType = entryType, AssetType = assetType, Decode = decode, Finish = finish };
                if (i >= 0) s_registrations[i] = reg; else s_registrations.Add(reg);
            }
        }

        public static bool Unregister(ArchiveEntryType entryType, Type assetType)
        {
            lock (s_lock) return s_registrations.RemoveAll(r => r.EntryType == entryType && r.AssetType == assetType) > 0;
        }

        /// <summary>Forgets every registration (tests).</summary>
        public static void Clear() { lock (s_lock) s_registrations.Clear(); }

        /// <summary>The decoder for an entry type and a requested asset type (null or object: the entry's default); null when none fits.</summary>
        public static Registration Find(ArchiveEntryType entryType, Type requested)
        {
            if (requested == typeof(TextAsset)) return s_text;
            bool any = requested == null || requested == typeof(object) || requested == typeof(Object);
            lock (s_lock)
            {
                foreach (var r in s_registrations)
                    if (r.EntryType == entryType && (any || r.AssetType == requested)) return r;
                if (!any)
                    foreach (var r in s_registrations)
                        if (r.EntryType == entryType && requested.IsAssignableFrom(r.AssetType)) return r;
            }
            if (any && entryType is ArchiveEntryType.TextAsset or ArchiveEntryType.Prefab or ArchiveEntryType.Scene) return s_text;
            return null;
        }

        /// <summary>Decodes and finishes in one go on the calling (main) thread; null on any failure.</summary>
        public static object DecodeNow(ArchiveEntryInfo entry, byte[] data, Type requested, out string error)
        {
            error = null;
            var reg = Find(entry.Type, requested);
            if (reg == null) { error = $"no decoder for {entry.Type} as {requested?.Name ?? "any asset"}"; return null; }
            try
            {
                object o = reg.Decode(entry, data);
                if (o != null && reg.Finish != null) o = reg.Finish(o);
                if (o == null) error = $"{entry.Name} does not decode as {reg.AssetType.Name}";
                return o;
            }
            catch (Exception e)
            {
                error = $"{entry.Name} does not decode as {reg.AssetType.Name}: {e.Message}";
                return null;
            }
        }
    }
}
