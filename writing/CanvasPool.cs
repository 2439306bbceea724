// The painter's canvases: temporary render textures taken from the engine's pool, each with a lease
// number that changes when the canvas is given back. Whatever shows a canvas remembers the lease it was
// shown under and draws nothing once that lease is over, so a texture the pool hands out again never shows
// one stroke's ink inside another stroke's outline. A canvas keeps its pixels by tile (RenderTexture): one
// clearing colour everywhere but the tiles its ink fell on, so a canvas costs about its ink and clearing
// it gives those tiles up for the next ink to reuse.
// Given-back canvases stay ready as spares, at most MaxSpare of them; a canvas beyond that is destroyed
// (its pixels and its GPU copy freed). When the last painter or character goes and no canvas is taken, the
// spares go too, with the spare tiles, so a closed writing screen leaves no canvas behind.
using System;
using System.Collections.Generic;
using Engine;
using Object = Engine.Object;

namespace CharacterDraw
{
    internal static class CanvasPool
    {
        static readonly Dictionary<RenderTexture, int> s_lease = new(ReferenceEqualityComparer.Instance);
        static readonly HashSet<RenderTexture> s_taken = new(ReferenceEqualityComparer.Instance);
        // Canvases given back to the engine's pool and kept there for reuse, oldest first.
        static readonly List<RenderTexture> s_spare = new();

        /// <summary>
        /// Most given-back canvases kept alive for reuse. A lesson takes one canvas per stroke and the painter's
        /// first, gives them all back when the demonstration ends and takes them again one by one while the
        /// learner traces: with eight spares a character of up to seven strokes (你 of the sample app is one)
        /// starts over without making a texture. A spare holds no tiles (they are given up as it comes back), and
        /// no spare is kept once no painter holds a canvas (<see cref="DropSparesWhenIdle"/>).
        /// </summary>
        internal const int MaxSpare = 8;

        internal static RenderTexture Take(int size)
        {
            var rt = RenderTexture.GetTemporary(size, size, 0);
            s_spare.Remove(rt);
            s_lease[rt] = Lease(rt) + 1;
            s_taken.Add(rt);
            return rt;
        }

        internal static void Give(RenderTexture rt)
        {
            if (rt == null || !s_taken.Remove(rt)) return;
            s_lease[rt] = Lease(rt) + 1;
            // Nothing draws a given-back canvas, and the next painter to take it clears it first: its ink's tiles
            // serve the next ink at once instead of waiting in the spare, and a canvas whose pixels became one
            // array (ink of a second colour, a whole read) lets the array go and is kept by tile again.
            rt.GiveUpPixels();
            RenderTexture.ReleaseTemporary(rt);
            if (rt.IsDestroyed) { Forget(rt); return; }
            s_spare.Add(rt);
            while (s_spare.Count > MaxSpare)
            {
                var oldest = s_spare[0];
                s_spare.RemoveAt(0);
                Forget(oldest);
                // Another user of the engine's pool may hold it now: then it is simply no longer ours.
                RenderTexture.DiscardTemporary(oldest);
            }
        }

        /// <summary>Frees every spare once no painter holds a canvas (the last painter or character was destroyed):
        /// spares only serve a lesson that is going on.</summary>
        internal static void DropSparesWhenIdle()
        {
            if (s_taken.Count > 0) return;
            foreach (var rt in s_spare) { Forget(rt); RenderTexture.DiscardTemporary(rt); }
            s_spare.Clear();
            RenderTexture.ReleaseSpareTiles();
        }

        // Drops what the pool remembers of a canvas that is (or is about to be) destroyed.
        static void Forget(RenderTexture rt) => s_lease.Remove(rt);

        /// <summary>The current lease of <paramref name="rt"/> (0 for a texture that is not a painter canvas).</summary>
        internal static int Lease(RenderTexture rt) => rt != null && s_lease.TryGetValue(rt, out int n) ? n : 0;

        /// <summary>Whether a canvas shown under <paramref name="lease"/> may still be drawn.</summary>
        internal static bool IsCurrent(RenderTexture rt, int lease) =>
            rt == null || (!rt.IsDestroyed && (!s_lease.ContainsKey(rt) || (s_taken.Contains(rt) && s_lease[rt] == lease)));

        internal static int TakenCount => s_taken.Count;

        /// <summary>Canvases still alive: taken by a painter, kept spare, and the pixel bytes of both.</summary>
        internal static (int taken, int spare, long bytes) Held
        {
            get
            {
                int taken = 0, spare = 0; long bytes = 0;
                foreach (var rt in s_lease.Keys)
                {
                    if (rt.IsDestroyed) continue;
                    if (s_taken.Contains(rt)) taken++; else spare++;
                    bytes += rt.pixelBytes;
                }
                return (taken, spare, bytes);
            }
        }

        /// <summary>Fills the whole canvas with <paramref name="fill"/>: its tiles of ink are given up.</summary>
        internal static void Fill(RenderTexture rt, Color32 fill) => rt.Clear(fill);

        /// <summary>Marks the block (x, y, w, h) of the canvas, just painted, for upload.</summary>
        internal static void Stamped(RenderTexture rt, int x, int y, int w, int h) => rt.MarkChanged(x, y, w, h);
    }
}
