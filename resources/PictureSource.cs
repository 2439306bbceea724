// Pictures made by code rather than read from an archive, handed to scripts by name. The program registers a
// painter per name at start-up; the first request paints the picture, later ones reuse it until it is
// destroyed. An unknown name is an error line and null, as a missing asset is.
//   Vellumark.PictureSource.Sprite("page0")   Vellumark.PictureSource.Texture("ball3")
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public static class PictureSource
    {
        static readonly Dictionary<string, Func<Texture2D>> s_painters = new(StringComparer.Ordinal);
        static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

        /// <summary>Registers (or replaces) the painter of <paramref name="name"/>.</summary>
        public static void Register(string name, Func<Texture2D> paint)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a picture needs a name", nameof(name));
            s_painters[name] = paint ?? throw new ArgumentNullException(nameof(paint));
            s_sprites.Remove(name);
        }

        public static bool Has(string name) => name != null && s_painters.ContainsKey(name);

        /// <summary>The picture as a texture, or null (and an error line) for a name nothing registered.</summary>
        public static Texture2D Texture(string name) => Sprite(name)?.texture;

        /// <summary>The whole picture as a sprite, pivot at its centre, or null for a name nothing registered.</summary>
        public static Sprite Sprite(string name)
        {
            if (name != null && s_sprites.TryGetValue(name, out var s) && Engine.Object.IsAlive(s) && Engine.Object.IsAlive(s.texture)) return s;
            if (name == null || !s_painters.TryGetValue(name, out var paint))
            {
                Util.LogError("PictureSource: no picture named " + (name ?? "(null)"));
                return null;
            }
            var t = paint();
            if (t == null) { Util.LogError("PictureSource: the painter of " + name + " made no picture"); return null; }
            t.name = name;
            s = Engine.Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
            s.name = name;
            return s_sprites[name] = s;
        }
    }
}
