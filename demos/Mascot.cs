// The placeholder mascot for the animator demo: a round bear cub drawn from tinted discs on the canvas, and
// its animator controller. Each state plays a transform clip on the cub's parts (breathing, waving, a spin,
// shivering, chewing, a handstand in three parts); the state flags are bools that any state may follow.
// Every clip keys every animated property, so no state leaves another's pose behind.
using System.Collections.Generic;
using Engine;

/// <summary>
/// Builds a bear cub from nested discs and the state machine that animates it. Build makes the tree
/// of parts under one root, then gives that root an Animator with the result of Controller. Clip
/// addresses parts by their path below the root, such as Body/Head, so the names used in Build must
/// match those in s_props. Callers steer the cub through the bools in Flags: an any_ flag leads
/// into a state, and daoli also governs the handstand chain.
/// </summary>
static class Mascot
{
    public const string Prefix = "00_tandrivel@";
    public static readonly string[] Flags = { "any_stand01", "any_stand02", "any_change", "any_cold", "any_daoli", "any_eat", "daoli" };

    /// <summary>Builds the cub under <paramref name="parent"/>, centred at (cx, cy); its root carries the animator.</summary>
    public static Animator Build(Transform parent, float cx, float cy)
    {
        var root = (RectTransform)new GameObject("Mascot", typeof(RectTransform)).transform;
        root.SetParent(parent, false);
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 0.5f);
        root.anchoredPosition = new Vector2(cx, cy);
        root.sizeDelta = new Vector2(360, 420);

        var fur = new Color(0.96f, 0.62f, 0.30f, 1f);
        var belly = new Color(1f, 0.90f, 0.74f, 1f);
        var dark = new Color(0.28f, 0.20f, 0.16f, 1f);
        var cheek = new Color(1f, 0.55f, 0.58f, 1f);

        // Limbs and head hang under Body, so a single curve on Body turns the whole cub, as the
        // handstand does.
        var body = DemoUi.Round("Body", root, 0, -60, 250, 250, fur).transform;
        body.gameObject.GetComponent<Image>().raycastTarget = true; // a click on the cub
        DemoUi.Round("Belly", body, 0, -20, 160, 150, belly);
        var armL = DemoUi.Round("ArmL", body, -120, 10, 70, 110, fur).rectTransform;
        var armR = DemoUi.Round("ArmR", body, 120, 10, 70, 110, fur).rectTransform;
        // The arms turn about a point a tenth of the way up, 11 of their 110 units, so they swing
        // from one end and not about the middle.
        armL.pivot = armR.pivot = new Vector2(0.5f, 0.1f);
        DemoUi.Round("FootL", body, -70, -120, 90, 60, dark);
        DemoUi.Round("FootR", body, 70, -120, 90, 60, dark);
        var head = DemoUi.Round("Head", body, 0, 150, 220, 200, fur).transform;
        DemoUi.Round("EarL", head, -80, 80, 70, 70, fur);
        DemoUi.Round("EarR", head, 80, 80, 70, 70, fur);
        DemoUi.Round("InnerEarL", head, -80, 80, 36, 36, cheek);
        DemoUi.Round("InnerEarR", head, 80, 80, 36, 36, cheek);
        DemoUi.Round("Muzzle", head, 0, -30, 110, 80, belly);
        DemoUi.Round("EyeL", head, -45, 15, 26, 32, dark);
        DemoUi.Round("EyeR", head, 45, 15, 26, 32, dark);
        DemoUi.Round("Nose", head, 0, -15, 34, 24, dark);
        DemoUi.Round("CheekL", head, -72, -25, 34, 22, cheek);
        DemoUi.Round("CheekR", head, 72, -25, 34, 22, cheek);
        head.SetAsLastSibling();
        armL.SetAsLastSibling(); armR.SetAsLastSibling();

        var animator = root.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        return animator;
    }

    // ---- clips -----------------------------------------------------------------------------------------------

    // The animated properties and their rest values.
    static readonly (string path, string prop, float rest)[] s_props =
    {
        ("Body", "localEulerAngles.z", 0), ("Body", "localScale.x", 1), ("Body", "localScale.y", 1),
        ("Body/ArmR", "localEulerAngles.z", 0), ("Body/ArmL", "localEulerAngles.z", 0),
        ("Body/Head", "localScale.x", 1), ("Body/Head", "localScale.y", 1),
    };

    /// <summary>
    /// Walks s_props and takes the caller's curve where there is one, else a constant at the rest
    /// value for the clip's length. The waving clip gives only the right arm, so the other six
    /// properties are held at rest. An entry in curves that s_props lacks is not looked up and has
    /// no effect.
    /// </summary>
    static AnimationClip Clip(string name, float length, bool loop, Dictionary<(string, string), AnimationCurve> curves)
    {
        var clip = new AnimationClip(Prefix + name) { isLooping = loop };
        foreach (var (path, prop, rest) in s_props)
        {
            var curve = curves.TryGetValue((path, prop), out var c) ? c : AnimationCurve.Constant(0, length, rest);
            var type = typeof(Transform);
            clip.SetCurve(path, type, prop, curve);
        }
        return clip;
    }

    /// <summary>
    /// Reads its arguments as time and value in turn: Keys(0, 1, 1, 1.04f, 2, 1) gives three keys,
    /// 1 at 0 s, 1.04 at 1 s and 1 again at 2 s.
    /// </summary>
    static AnimationCurve Keys(params float[] timeValue)
    {
        var keys = new Keyframe[timeValue.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValue[2 * i], timeValue[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Only the first two handstand states have transitions of their own. The others, even those
    /// whose clip does not loop, are left only when an any_ flag leads elsewhere.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("mascot");
        foreach (var f in Flags) c.AddParameter(f, AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base Layer");

        var stand01 = layer.AddState(Prefix + "stand01", Clip("stand01", 2f, true, new()
        {
            [("Body", "localScale.y")] = Keys(0, 1, 1, 1.04f, 2, 1),
            [("Body", "localScale.x")] = Keys(0, 1, 1, 0.98f, 2, 1),
        }));
        var stand02 = layer.AddState(Prefix + "stand02", Clip("stand02", 1.4f, false, new()
        {
            [("Body/ArmR", "localEulerAngles.z")] = Keys(0, 0, 0.3f, 150, 0.55f, 110, 0.8f, 150, 1.05f, 110, 1.4f, 0),
        }));
        // The last key of 359.9 finishes the turn in the same direction, next to the rest pose; a
        // 0 there would spin the cub back.
        var change = layer.AddState(Prefix + "change", Clip("change", 1.0f, false, new()
        {
            [("Body", "localEulerAngles.z")] = Keys(0, 0, 0.5f, 180, 1f, 359.9f),
            [("Body", "localScale.x")] = Keys(0, 1, 0.5f, 0.7f, 1f, 1),
            [("Body", "localScale.y")] = Keys(0, 1, 0.5f, 0.7f, 1f, 1),
        }));
        var cold = layer.AddState(Prefix + "cold", Clip("cold", 1.2f, false, new()
        {
            [("Body", "localEulerAngles.z")] = Keys(0, 0, 0.1f, 4, 0.2f, -4, 0.3f, 4, 0.4f, -4, 0.5f, 4, 0.6f, -4, 0.7f, 4, 0.8f, -4, 0.9f, 4, 1.0f, -4, 1.2f, 0),
            [("Body", "localScale.x")] = Keys(0, 1, 0.2f, 0.92f, 1.0f, 0.92f, 1.2f, 1),
            [("Body/ArmL", "localEulerAngles.z")] = Keys(0, 0, 0.2f, -30, 1.0f, -30, 1.2f, 0),
            [("Body/ArmR", "localEulerAngles.z")] = Keys(0, 0, 0.2f, 30, 1.0f, 30, 1.2f, 0),
        }));
        var eat = layer.AddState(Prefix + "eat", Clip("eat", 1.2f, false, new()
        {
            [("Body/Head", "localScale.x")] = Keys(0, 1, 0.2f, 1.08f, 0.4f, 1, 0.6f, 1.08f, 0.8f, 1, 1.0f, 1.08f, 1.2f, 1),
            [("Body/Head", "localScale.y")] = Keys(0, 1, 0.2f, 0.94f, 0.4f, 1, 0.6f, 0.94f, 0.8f, 1, 1.0f, 0.94f, 1.2f, 1),
            [("Body/ArmR", "localEulerAngles.z")] = Keys(0, 0, 0.2f, 120, 1.0f, 120, 1.2f, 0),
        }));
        // The three handstand clips meet at 180 degrees: this one ends there, the loop starts and
        // ends there, and the last starts there and goes on to 359.9. Changing one of these keys
        // means changing its neighbour.
        var daoliStart = layer.AddState(Prefix + "daoli_start", Clip("daoli_start", 0.6f, false, new()
        {
            [("Body", "localEulerAngles.z")] = Keys(0, 0, 0.6f, 180),
        }));
        var daoliLoop = layer.AddState(Prefix + "daoli_loop", Clip("daoli_loop", 1f, true, new()
        {
            [("Body", "localEulerAngles.z")] = Keys(0, 180, 0.25f, 184, 0.75f, 176, 1f, 180),
            [("Body/ArmL", "localEulerAngles.z")] = Keys(0, 0, 1f, 0),
        }));
        var daoliEnd = layer.AddState(Prefix + "daoli_end", Clip("daoli_end", 0.6f, false, new()
        {
            [("Body", "localEulerAngles.z")] = Keys(0, 180, 0.6f, 359.9f),
        }));
        layer.defaultState = stand01;

        // Adds a transition that may start from any state. All conditions on one transition must
        // hold, so alsoFlag narrows it; the 0 is a threshold, which bools do not use.
        void Any(AnimatorState to, string flag, string alsoFlag = null)
        {
            var t = layer.AddAnyStateTransition(to);
            t.duration = 0.12f;
            t.AddCondition(AnimatorConditionMode.If, 0, flag);
            if (alsoFlag != null) t.AddCondition(AnimatorConditionMode.If, 0, alsoFlag);
        }
        Any(stand01, "any_stand01");
        Any(stand02, "any_stand02");
        Any(change, "any_change");
        Any(cold, "any_cold");
        Any(eat, "any_eat");
        // The handstand chain leaves its first state while any_daoli is still set: the "daoli" flag (cleared
        // as the chain moves on) keeps the any-state transition from starting it over.
        Any(daoliStart, "any_daoli", "daoli");
        // Taken at the end of the 0.6 s start clip, and only with daoli still set. If daoli is
        // cleared earlier, the start state has no other transition of its own.
        var toLoop = daoliStart.AddTransition(daoliLoop, hasExitTime: true);
        toLoop.exitTime = 1f; toLoop.duration = 0.1f;
        toLoop.AddCondition(AnimatorConditionMode.If, 0, "daoli");
        // Waits for two rounds of the 1 s loop and for daoli to be cleared. A caller therefore
        // sets any_daoli and daoli, lets the loop begin, and then clears daoli to bring the cub
        // down.
        var toEnd = daoliLoop.AddTransition(daoliEnd, hasExitTime: true);
        toEnd.exitTime = 2f; toEnd.duration = 0.1f;
        toEnd.AddCondition(AnimatorConditionMode.IfNot, 0, "daoli");
        return c;
    }
}
