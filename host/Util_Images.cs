// Util: image files and UI corners — a sprite from a PNG/JPEG file, a texture saved as PNG through a
// temporary render target, and a rect transform's world corners.
using System;
using System.IO;
using Engine;

namespace Vellumark
{
    public static partial class Util
    {
        /// <summary>
        /// A sprite over the whole image in <paramref name="path"/> (pivot at the bottom-left corner); null when
        /// the file does not exist, and null with an error line when its bytes are no image or an image beyond the
        /// decoder's bound (refused from its header, before the pixels are allocated).
        /// </summary>
        public static Sprite LoadSpriteFile(string path)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false);
            if (!tex.TryLoadImage(File.ReadAllBytes(path), path, out string error))
            {
                LogError("LoadSpriteFile: " + error);
                Engine.Object.Destroy(tex);
                return null;
            }
            return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0, 0));
        }

        /// <summary>Writes <paramref name="tex"/> as a PNG file (the folder is made), read back through a render target.</summary>
        public static void SaveTexture(Texture tex, string savePath)
        {
            if (tex == null) throw new ArgumentNullException(nameof(tex));
            var rt = RenderTexture.GetTemporary(tex.width, tex.height, 0, RenderTextureFormat.Default, RenderTextureReadWrite.Linear);
            var previous = RenderTexture.active;
            try
            {
                Graphics.Blit(tex, rt);
                RenderTexture.active = rt;
                var copy = new Texture2D(tex.width, tex.height, TextureFormat.RGBA32, false);
                copy.ReadPixels(new Rect(0, 0, tex.width, tex.height), 0, 0);
                copy.Apply();
                RenderTexture.active = previous;
                WriteAllBytes(savePath, copy.EncodeToPNG());
                Engine.Object.Destroy(copy);
            }
            finally
            {
                RenderTexture.active = previous;
                RenderTexture.ReleaseTemporary(rt);
            }
            Engine.Debug.Log("SaveSprite to" + savePath);
        }

        /// <summary>The four world-space corners of <paramref name="rt"/> (bottom-left, top-left, top-right, bottom-right).</summary>
        public static Vector3[] RectTransform_GetWorldCorners(RectTransform rt)
        {
            if (rt == null) throw new ArgumentNullException(nameof(rt));
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            return corners;
        }

    }
}
