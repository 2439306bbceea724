// A texture that copies and materials draw into. Like Texture2D it keeps its pixels on the CPU (the GPU copy
// follows for drawing), so what a blit wrote can be read back exactly. Temporary ones come from a pool keyed by
// size and format: GetTemporary hands out a free one or makes one, ReleaseTemporary gives it back (its
// contents are kept, not cleared). `active` is the target that Texture2D.ReadPixels reads.
using System.Collections.Generic;

namespace Engine
{
    public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, R8 = 16 }
    public enum RenderTextureReadWrite { Default = 0, Linear = 1, sRGB = 2 }

    public sealed class RenderTexture : Texture
    {
        static readonly List<RenderTexture> s_free = new();
        static readonly HashSet<RenderTexture> s_lent = new();

        public int depth { get; set; }
        public RenderTextureFormat format { get; }
        internal bool _temporary;

        public static RenderTexture active { get; set; }

        public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

        public RenderTexture(int width, int height, int depth, RenderTextureFormat format) : base(width, height)
        {
            this.depth = depth;
            this.format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        }

        public bool Create() => true;
        public bool IsCreated() => !IsDestroyed;
        public void Release() { }
        public void DiscardContents() { }

        public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
            RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
        {
            var f = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
            for (int i = 0; i < s_free.Count; i++)
            {
                var rt = s_free[i];
                if (rt.IsDestroyed) { s_free.RemoveAt(i--); continue; }
                if (rt.width == width && rt.height == height && rt.format == f)
                {
                    s_free.RemoveAt(i);
                    s_lent.Add(rt);
                    rt.depth = depthBuffer;
                    return rt;
                }
            }
            var made = new RenderTexture(width, height, depthBuffer, f) { _temporary = true, name = $"TempBuffer {width}x{height}" };
            s_lent.Add(made);
            return made;
        }

        /// <summary>Gives a temporary texture back. Giving back one that is not lent out is ignored with a warning.</summary>
        public static void ReleaseTemporary(RenderTexture temp)
        {
            if (temp == null) return;
            if (!s_lent.Remove(temp))
            {
                Debug.LogWarning($"ReleaseTemporary: '{temp.name}' is not a lent temporary render texture");
                return;
            }
            if (active == temp) active = null;
            s_free.Add(temp);
        }

        /// <summary>
        /// Takes a free temporary texture out of the pool for good and destroys it (its pixels and its GPU copy
        /// are freed). False, and nothing done, when it is lent out or not in the pool.
        /// </summary>
        public static bool DiscardTemporary(RenderTexture temp)
        {
            if (temp == null || !s_free.Remove(temp)) return false;
            DestroyImmediate(temp);
            return true;
        }

        /// <summary>Counts for tests and diagnostics: (lent out, free in the pool).</summary>
        internal static (int lent, int free) PoolCounts => (s_lent.Count, s_free.Count);

        internal static void ResetPool() { s_free.Clear(); s_lent.Clear(); active = null; }
    }
}
