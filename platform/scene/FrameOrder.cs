// The table of where every frame system runs: one named slot (phase and order inside the phase) per system,
// read top to bottom in the order the loop runs them. A system hooks in with its slot
// (`FrameLoop.AddSystem(FrameOrder.Tweens, step)`), so the whole frame can be read here, not from the files
// that register.
//
// Tie rule: two different slots never share a phase and an order. The table is checked when it is first used,
// and `FrameLoop.AddSystem` refuses a slot that ties with another slot already hooked, so a frame never depends
// on which system happened to register first. Several live registrations of one slot are instances of one
// system (two event systems, two timer managers) and run in the order they were hooked.
using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>Where a frame system runs: its phase, its order inside the phase, and the name its errors are logged under.</summary>
    public readonly record struct FrameSlot(string Name, FramePhase Phase, int Order)
    {
        public bool TiesWith(FrameSlot other) => Phase == other.Phase && Order == other.Order && this != other;

        public override string ToString() => $"{Name} ({Phase} {Order})";
    }

    public static class FrameOrder
    {
        // Input: after queued main-thread work and the input latch.
        /// <summary>Scene loads advance and activate before anything reads the scene.</summary>
        public static readonly FrameSlot SceneLoads = new("scene loads", FramePhase.Input, 50);
        /// <summary>Keys typed into the desktop speech prompt, taken before the speech stand-in reads them.</summary>
        public static readonly FrameSlot SpeechTyping = new("desktop speech typing", FramePhase.Input, 90);
        /// <summary>The desktop speech stand-in sends its messages.</summary>
        public static readonly FrameSlot Speech = new("desktop speech", FramePhase.Input, 100);
        /// <summary>The key that shows or hides the debug overlay.</summary>
        public static readonly FrameSlot DebugOverlayToggle = new("debug overlay toggle", FramePhase.Input, 200);

        // UiEvents.
        /// <summary>Pointer and selection events of every enabled event system.</summary>
        public static readonly FrameSlot UiEvents = new("ui: event system", FramePhase.UiEvents, 0);

        // FixedStep: once per fixed step, after FixedUpdate.
        /// <summary>Contact events from the overlap test of colliders.</summary>
        public static readonly FrameSlot Contacts = new("ContactEvents", FramePhase.FixedStep, 0);

        // Tweens: after Update, invokes, coroutines and delayed destroys.
        public static readonly FrameSlot Tweens = new("Tweens", FramePhase.Tweens, 0);
        /// <summary>Timers run after tweens, so a timer sees this frame's tweened values.</summary>
        public static readonly FrameSlot Timers = new("TimerManager", FramePhase.Tweens, 100);

        // Audio: after LateUpdate.
        public static readonly FrameSlot AudioMixer = new("audio mixer", FramePhase.Audio, 0);

        // DrawWorld: the window opens the frame's drawing first; visibility is settled before anything draws.
        public static readonly FrameSlot BeginDrawing = new("window: begin drawing", FramePhase.DrawWorld, int.MinValue);
        public static readonly FrameSlot Visibility = new("Visibility", FramePhase.DrawWorld, int.MinValue + 1);
        public static readonly FrameSlot World = new("world: primitives and debug overlay", FramePhase.DrawWorld, 0);

        // DrawCanvas: canvases, then what lies over them, and last the window shows the frame.
        public static readonly FrameSlot Canvases = new("ui: canvases", FramePhase.DrawCanvas, 0);
        /// <summary>The desktop speech prompt lies over every canvas.</summary>
        public static readonly FrameSlot SpeechPrompt = new("desktop speech prompt", FramePhase.DrawCanvas, 1000);
        public static readonly FrameSlot Present = new("window: present", FramePhase.DrawCanvas, int.MaxValue);

        /// <summary>Every slot of the table, in the order the loop runs them.</summary>
        public static IReadOnlyList<FrameSlot> All { get; } = Checked(new[]
        {
            SceneLoads, SpeechTyping, Speech, DebugOverlayToggle,
            UiEvents,
            Contacts,
            Tweens, Timers,
            AudioMixer,
            BeginDrawing, Visibility, World,
            Canvases, SpeechPrompt, Present,
        });

        /// <summary>Runs-before order of two slots: phase first, then order.</summary>
        public static int Compare(FrameSlot a, FrameSlot b) =>
            a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order);

        // The table is written in running order and without ties; a slip in either stops the program at once.
        static FrameSlot[] Checked(FrameSlot[] slots)
        {
            for (int i = 1; i < slots.Length; i++)
                if (Compare(slots[i - 1], slots[i]) >= 0)
                    throw new InvalidOperationException($"frame order table: {slots[i]} must run after {slots[i - 1]}");
            return slots;
        }
    }
}
