// The painter's canvases: temporary render textures taken from the engine's pool, each with a lease
// number that changes when the canvas is given back. Whatever shows a canvas remembers the lease it was
// shown under and draws nothing once that lease is over, so a texture the pool hands out again never shows
// one stroke's ink inside another stroke's outline.
using System.Collections.Generic;
using Engine;

namespace CharacterDraw
{
    internal static class CanvasPool
    {
        static readonly Dictionary<RenderTexture, int> s_lease = new(ReferenceEqualityComparer.Instance);
        static readonly HashSet<RenderTexture> s_taken = new(ReferenceEqualityComparer.Instance);

        internal static RenderTexture Take(int size)
        {
            var rt = RenderTexture.GetTemporary(size, size, 0);
            s_lease[rt] = Lease(rt) + 1;
            s_taken.Add(rt);
            return rt;
        }

        internal static void Give(RenderTexture rt)
        {
            if (rt == null || !s_taken.Remove(rt)) return;
            s_lease[rt] = Lease(rt) + 1;
            RenderTexture.ReleaseTemporary(rt);
        }

        /// <summary>The current lease of <paramref name="rt"/> (0 for a texture that is not a painter canvas).</summary>
        internal static int Lease(RenderTexture rt) => rt != null && s_lease.TryGetValue(rt, out int n) ? n : 0;

        /// <summary>Whether a canvas shown under <paramref name="lease"/> may still be drawn.</summary>
        internal static bool IsCurrent(RenderTexture rt, int lease) => rt == null || !s_lease.ContainsKey(rt) || (s_taken.Contains(rt) && s_lease[rt] == lease);

        internal static int TakenCount => s_taken.Count;
    }
}
