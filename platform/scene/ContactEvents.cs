// Contact events from a simple overlap test, run in the FixedStep phase after FixedUpdate. Every pair of
// enabled colliders of the same kind (3-D with 3-D, 2-D with 2-D) on different objects is tested; a pair
// that starts overlapping raises Enter, keeps overlapping raises Stay once per fixed step, and stops
// (or loses a collider) raises Exit. A pair where either side is a trigger raises OnTrigger* with the other
// collider; otherwise OnCollision* with a Collision (or Collision2D) record. Both objects receive the event,
// by SendMessage: "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay",
// "OnTriggerExit", and the same names with "2D" appended. No rigid bodies are needed.
using System;
using System.Collections.Generic;

namespace Engine
{
    public static class ContactEvents
    {
        static readonly List<Collider> s_3d = new();
        static readonly List<Collider2D> s_2d = new();
        static Dictionary<(int, int), Pair> s_pairs = new(), s_next = new();
        static IDisposable s_hook;

        sealed class Pair { public Component a, b; public bool trigger; }

        internal static void Register(Collider c) { Hook(); if (!s_3d.Contains(c)) s_3d.Add(c); }
        internal static void Unregister(Collider c) => s_3d.Remove(c);
        internal static void Register(Collider2D c) { Hook(); if (!s_2d.Contains(c)) s_2d.Add(c); }
        internal static void Unregister(Collider2D c) => s_2d.Remove(c);

        static void Hook() => s_hook ??= FrameLoop.AddSystem(FrameOrder.Contacts, Step);

        /// <summary>One overlap pass (the FixedStep system; tests may call it directly).</summary>
        public static void Step()
        {
            s_next.Clear();
            var c3 = s_3d.ToArray();
            for (int i = 0; i < c3.Length; i++)
                for (int j = i + 1; j < c3.Length; j++)
                    if (c3[i].gameObject != c3[j].gameObject && Overlap(c3[i], c3[j])) Note(c3[i], c3[j], c3[i].isTrigger || c3[j].isTrigger);
            var c2 = s_2d.ToArray();
            for (int i = 0; i < c2.Length; i++)
                for (int j = i + 1; j < c2.Length; j++)
                    if (c2[i].gameObject != c2[j].gameObject && Overlap(c2[i], c2[j])) Note(c2[i], c2[j], c2[i].isTrigger || c2[j].isTrigger);

            foreach (var (key, p) in s_next) Raise(p, s_pairs.ContainsKey(key) ? "Stay" : "Enter");
            foreach (var (key, p) in s_pairs) if (!s_next.ContainsKey(key)) Raise(p, "Exit");
            (s_pairs, s_next) = (s_next, s_pairs);
        }

        static void Note(Component a, Component b, bool trigger)
        {
            var key = a.GetInstanceID() < b.GetInstanceID() ? (a.GetInstanceID(), b.GetInstanceID()) : (b.GetInstanceID(), a.GetInstanceID());
            s_next[key] = new Pair { a = a, b = b, trigger = trigger };
        }

        static void Raise(Pair p, string moment)
        {
            Send(p.a, p.b, p.trigger, moment);
            Send(p.b, p.a, p.trigger, moment);
        }

        static void Send(Component to, Component other, bool trigger, string moment)
        {
            if (!Object.IsAlive(to) || to.gameObject == null || to.gameObject.IsDestroyed) return;
            bool is2D = to is Collider2D;
            string name = (trigger ? "OnTrigger" : "OnCollision") + moment + (is2D ? "2D" : "");
            object value;
            if (trigger) value = other;
            else if (is2D)
            {
                var a = (Collider2D)to; var b = (Collider2D)other;
                value = new Collision2D { collider = b, otherCollider = a, point = (a.WorldCenter + b.WorldCenter) * 0.5f };
            }
            else
            {
                var a = (Collider)to; var b = (Collider)other;
                value = new Collision { collider = b, point = (a.WorldCenter + b.WorldCenter) * 0.5f };
            }
            to.gameObject.SendMessage(name, value, SendMessageOptions.DontRequireReceiver);
        }

        // ---- overlap tests -----------------------------------------------------------------------------

        static bool Overlap(Collider a, Collider b)
        {
            if (a is SphereCollider sa && b is SphereCollider sb)
            {
                float r = sa.WorldRadius + sb.WorldRadius;
                return (sa.WorldCenter - sb.WorldCenter).sqrMagnitude < r * r;
            }
            if (a is BoxCollider ba && b is BoxCollider bb)
            {
                Vector3 d = ba.WorldCenter - bb.WorldCenter, h = ba.WorldHalfExtents + bb.WorldHalfExtents;
                return MathF.Abs(d.x) < h.x && MathF.Abs(d.y) < h.y && MathF.Abs(d.z) < h.z;
            }
            var box = a as BoxCollider ?? b as BoxCollider;
            var sphere = a as SphereCollider ?? b as SphereCollider;
            if (box == null || sphere == null) return false;
            Vector3 c = box.WorldCenter, e = box.WorldHalfExtents, s = sphere.WorldCenter;
            var closest = new Vector3(Math.Clamp(s.x, c.x - e.x, c.x + e.x), Math.Clamp(s.y, c.y - e.y, c.y + e.y), Math.Clamp(s.z, c.z - e.z, c.z + e.z));
            float rr = sphere.WorldRadius;
            return (closest - s).sqrMagnitude < rr * rr;
        }

        static bool Overlap(Collider2D a, Collider2D b)
        {
            if (a is CircleCollider2D ca && b is CircleCollider2D cb)
            {
                float r = ca.WorldRadius + cb.WorldRadius;
                return (ca.WorldCenter - cb.WorldCenter).sqrMagnitude < r * r;
            }
            if (a is BoxCollider2D ba && b is BoxCollider2D bb)
            {
                Vector2 d = ba.WorldCenter - bb.WorldCenter, h = ba.WorldHalfExtents + bb.WorldHalfExtents;
                return MathF.Abs(d.x) < h.x && MathF.Abs(d.y) < h.y;
            }
            var box = a as BoxCollider2D ?? b as BoxCollider2D;
            var circle = a as CircleCollider2D ?? b as CircleCollider2D;
            if (box == null || circle == null) return false;
            Vector2 c = box.WorldCenter, e = box.WorldHalfExtents, s = circle.WorldCenter;
            var closest = new Vector2(Math.Clamp(s.x, c.x - e.x, c.x + e.x), Math.Clamp(s.y, c.y - e.y, c.y + e.y));
            float rr = circle.WorldRadius;
            return (closest - s).sqrMagnitude < rr * rr;
        }
    }
}
