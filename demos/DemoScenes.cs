// The demo scenes, registered as built-in scenes by name (BuiltInScenes.Register registers them with the
// app's own): each builds its objects, wires the demo component's fields as its scene would, and adds a title
// bar with a way back. Open one with DemoScenes.Open(name) or SceneManager.LoadScene(name) (scripts see
// DemoScenes), or run the app with "--scene name". The 3-D scenes have a perspective main camera; F3
// toggles the debug overlay there, and on the benches it shows the developer's view (parameters, file names,
// raw message logs); the overlay starts off in every demo. A child reads Chinese with its pinyin line only;
// the titles carry a short English gloss for a parent. Back runs onBack when set (a menu that wants its own way back), else
// restarts the app's main scene in place when the app is running, else loads BackScene.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Vellumark;

public static class DemoScenes
{
    public const string Asr = "demo_asr", Upload = "demo_upload", Animator = "demo_animator", Player = "demo_player",
        Waypoints = "demo_waypoints", Timing = "demo_timing", Spectrum = "demo_spectrum";

    /// <summary>Every demo scene with its menu caption (Chinese; the menu adds its pinyin), its title bar's
    /// colour (the colour of its menu button) and the short gloss for a parent, in menu order.</summary>
    public static readonly (string scene, string caption)[] All =
    {
        (Asr, "语音识别"), (Upload, "上传测试"), (Animator, "动画小熊"),
        (Player, "小人和相机"), (Waypoints, "飞行路线"),
        (Timing, "延时和帧率"), (Spectrum, "频谱方块"),
    };

    /// <summary>The menu button's colour of each demo, as an RGB number (the demo list paints its buttons with these).</summary>
    public static readonly int[] ColorsRgb = { 0x2369A8, 0xC2432E, 0xA65C00, 0x7E4DB0, 0x2F7D3A, 0x2369A8, 0xC2432E };

    static Color BarColor(string scene) => DemoUi.Hex(ColorsRgb[Array.FindIndex(All, d => d.scene == scene)]);

    /// <summary>Scene names and menu captions of DemoScenes.All, for scripts.</summary>
    public static string[] Names => Array.ConvertAll(All, d => d.scene);
    public static string[] Captions => Array.ConvertAll(All, d => d.caption);

    /// <summary>Run by the back button instead of the default way back, when set.</summary>
    public static Action onBack;

    /// <summary>The scene the back button loads when no app is running (tests, a bare window).</summary>
    public static string BackScene = BuiltInScenes.Main;

    /// <summary>Opens the demo scene <paramref name="name"/>; false (and an error line) for a name that is not a demo.</summary>
    public static bool Open(string name)
    {
        if (Array.IndexOf(Names, name) < 0) { Debug.LogError("demo: no demo scene named \"" + name + "\""); return false; }
        return Engine.SceneManagement.SceneManager.LoadScene(name);
    }

    /// <summary>What the back button does (see the file's opening comment).</summary>
    public static void Back()
    {
        Debug.Log("demo: back");
        if (onBack != null)
        {
            // A script's way back dies with its Lua machine (the app reloads its main scene, a test ends):
            // then the default way back holds again.
            try { onBack(); return; }
            catch (ObjectDisposedException) { onBack = null; }
        }
        // Only look for a running app: reading AppManager's Instance would add one (and start every manager).
        var app = GameObject.FindWithTag(SingletonMono<AppManager>.RootTag)?.GetComponent<AppManager>();
        if (app != null && BackScene == BuiltInScenes.Main) { app.ReloadMainScene(); return; }
        Engine.SceneManagement.SceneManager.LoadScene(BackScene);
    }

    /// <summary>The loopback server of the upload scene while it is loaded (settings come from it).</summary>
    public static UploadTestServer UploadServer { get; private set; }

    public static void Register()
    {
        Engine.SceneManagement.SceneManager.RegisterBuiltIn(Asr, _ => BuildAsr());
        Engine.SceneManagement.SceneManager.RegisterBuiltIn(Upload, _ => BuildUpload());
        Engine.SceneManagement.SceneManager.RegisterBuiltIn(Animator, _ => BuildAnimator());
        Engine.SceneManagement.SceneManager.RegisterBuiltIn(Player, _ => BuildPlayer());
        Engine.SceneManagement.SceneManager.RegisterBuiltIn(Waypoints, _ => BuildWaypoints());
        Engine.SceneManagement.SceneManager.RegisterBuiltIn(Timing, _ => BuildTiming());
        Engine.SceneManagement.SceneManager.RegisterBuiltIn(Spectrum, _ => BuildSpectrum());
        Engine.SceneManagement.SceneManager.sceneUnloaded -= OnUnloaded;
        Engine.SceneManagement.SceneManager.sceneUnloaded += OnUnloaded;
    }

    static void OnUnloaded(Scene s) { if (s.name == Upload) StopUploadServer(); }

    internal static void StopUploadServer() { UploadServer?.Dispose(); UploadServer = null; }

    // ---- shared pieces -----------------------------------------------------------------------------------

    /// <summary>The manager root the SDK messages go to: the app's own when it lives on, else a bare one.</summary>
    static GameObject ManagerRoot()
    {
        var root = GameObject.FindWithTag(SingletonMono<SDKManager>.RootTag);
        return root ?? new GameObject("AppManager") { tag = SingletonMono<SDKManager>.RootTag };
    }

    /// <summary>The demo's canvas with its title bar (across the top of any window): the title, its pinyin and a
    /// short gloss for a parent, in the colour of the demo's menu button. Returns the demo's content node, the
    /// 1280 x 800 reference area centred in the window (reflowed in a portrait one: DemoLayout). The debug
    /// overlay starts off in every demo.</summary>
    static Transform Screen(string scene, string title, string gloss)
    {
        DebugDraw.enabled = false;
        var canvas = DemoUi.NewCanvas("DemoCanvas");
        var top = DemoUi.Panel("TitleBar", canvas.transform, 0, 0, 1280, 76, BarColor(scene));
        top.rectTransform.anchorMax = new Vector2(1, 1);
        top.rectTransform.sizeDelta = new Vector2(0, 76);
        DemoUi.BackButton(top.transform, Back);
        float x = DemoUi.BackButtonRight + 20;
        DemoUi.Label("Title", top.transform, title, x, 6, 1260 - x, 44, 36, Color.white);
        DemoUi.Label("Pinyin", top.transform, PinyinText.Of(title) + " · " + gloss, x + 2, 46, 1260 - x, 26, 18, Color.white);
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(canvas.transform, false);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 0.5f);
        content.sizeDelta = new Vector2(1280, 800);
        top.transform.SetAsLastSibling();   // the bar draws over the content
        // Laid out for the window once the demo has built its parts, and again on every change of its size.
        var layout = canvas.gameObject.AddComponent<DemoLayout>();
        layout.scaler = canvas.GetComponent<CanvasScaler>();
        layout.content = content;
        return content;
    }

    /// <summary>Shows <paramref name="parts"/> only while the debug overlay (F3) is on: the developer's view.</summary>
    static void DeveloperOnly(Transform canvas, params GameObject[] parts)
    {
        var view = canvas.gameObject.AddComponent<DeveloperView>();
        view.parts = parts;
        foreach (var p in parts) p.SetActive(false);
    }

    static Camera PerspectiveCamera(Vector3 position, Vector3 lookAt, Color sky)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 55;
        cam.backgroundColor = sky;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }

    static GameObject Shape(PrimitiveType type, string name, Vector3 pos, Vector3 scale, Color color, Transform parent = null)
    {
        var go = PrimitiveRenderer.Create(type, name, color);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        return go;
    }

    // ---- speech bench -------------------------------------------------------------------------------------

    static void BuildAsr()
    {
        ManagerRoot();
        var canvas = Screen(Asr, "语音识别测试", "speech bench");
        var root = canvas.transform;
        var ink = DemoUi.Ink;
        var host = new GameObject("AsrBench");
        var audio = host.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        var bench = host.AddComponent<AsrDemo>();

        // The question on a near-black card: the score colours of the bench (red, yellow, green, cyan) and the
        // plain characters (white) all read on it at 4.5:1 or more.
        var card = DemoUi.Panel("QuestionCard", root, 30, 96, 760, 200, DemoUi.Hex(0x121212)).transform;
        var light = DemoUi.Hex(0xD8D8D8);
        DemoUi.Sentence("QuestionCaption", card, "题目", 16, 6, 300, 20, light);
        bench.questionText = DemoUi.Label("Question", card, "", 16, 34, 728, 84, 48, Color.white, TextAnchor.MiddleCenter);
        bench.questionText.horizontalOverflow = HorizontalWrapMode.Wrap;
        var questionPinyin = DemoUi.Label("QuestionPinyin", card, "", 16, 116, 728, 28, 20, light, TextAnchor.MiddleCenter).gameObject.AddComponent<PinyinLine>();
        questionPinyin.source = bench.questionText;
        // Only the portrait arrangement gives the question's lines less room than the design has.
        foreach (var (t, least) in new[] { (bench.questionText, 28), (questionPinyin.GetComponent<Text>(), 16) })
        {
            var fit = t.gameObject.AddComponent<FitText>();
            fit.minSize = least;
            fit.when = () => DemoLayout.IsPortrait(Engine.Screen.width, Engine.Screen.height);
        }
        DemoUi.Sentence("ScoresCaption", card, "每字得分", 16, 146, 110, 20, light);
        bench.singleScoreText = DemoUi.Label("SingleScores", card, "", 130, 146, 420, 34, 24, Color.white);
        DemoUi.Sentence("TotalCaption", card, "总分", 560, 146, 60, 20, light);
        bench.totalScoreText = DemoUi.Label("TotalScore", card, "", 620, 140, 130, 44, 36, DemoUi.Hex(0xFF6B5A));

        DemoUi.Sentence("ResultCaption", root, "听到", 30, 300, 100, 22, DemoUi.Grey);
        bench.result = DemoUi.Label("Result", root, "", 150, 296, 640, 36, 28, ink);
        DemoUi.Label("ResultPinyin", root, "", 150, 332, 640, 24, 18, ink).gameObject.AddComponent<PinyinLine>().source = bench.result;

        DemoUi.Sentence("VolumeCaption", root, "音量", 30, 360, 70, 22, DemoUi.Grey);
        bench.volume = DemoUi.Slider("Volume", root, 110, 372, 550, 16, DemoUi.Green);
        bench.volume.minValue = 0; bench.volume.maxValue = 30; bench.volume.interactable = false;
        bench.volumeText = DemoUi.Label("VolumeText", root, "0", 680, 362, 100, 30, 22, ink);

        // The recogniser's parameters and the recording's file name: the developer's view (F3).
        var dev = DemoUi.Node("DeveloperPanel", root, 30, 414, 760, 116);
        string[] paramNames = { "vad_bos", "vad_eos", "asr_nbest", "asr_wbest" };
        string[] paramValues = { "5000", "1800", "1", "1" };
        var fields = new InputField[4];
        for (int i = 0; i < 4; i++)
        {
            DemoUi.Label(paramNames[i] + "Caption", dev, paramNames[i], i * 190, 0, 180, 24, 18, DemoUi.Grey);
            fields[i] = DemoUi.Input(paramNames[i], dev, paramValues[i], i * 190, 24, 176, 40);
        }
        bench.vad_bos = fields[0]; bench.vad_eos = fields[1]; bench.asr_nbest = fields[2]; bench.asr_wbest = fields[3];
        DemoUi.Label("FileCaption", dev, "file", 0, 72, 140, 40, 20, DemoUi.Grey);
        bench.fileName = DemoUi.Input("FileName", dev, "", 140, 72, 300, 40);

        float bx = 30, by = 540, bw = 142, bh = 60, gap = 12;
        bench.btnInit = DemoUi.CaptionedButton("BtnInit", root, "准备", bx, by, bw, bh, DemoUi.Blue, 24);
        bench.btnStart = DemoUi.CaptionedButton("BtnStart", root, "开始", bx + (bw + gap), by, bw, bh, DemoUi.Green, 24);
        bench.btnStop = DemoUi.CaptionedButton("BtnStop", root, "说完了", bx + 2 * (bw + gap), by, bw, bh, DemoUi.Coral, 24);
        bench.btnCancel = DemoUi.CaptionedButton("BtnCancel", root, "不说了", bx + 3 * (bw + gap), by, bw, bh, DemoUi.Grey, 24);
        bench.btnNext = DemoUi.CaptionedButton("BtnNext", root, "下一题", bx + 4 * (bw + gap), by, bw, bh, DemoUi.Blue, 24);

        var player = DemoUi.Panel("Playback", root, 30, 614, 760, 170, DemoUi.Paper).transform;
        DemoUi.Sentence("PlaybackCaption", player, "听录音", 16, 6, 200, 20, DemoUi.Grey);
        bench.audioName = DemoUi.Label("AudioName", player, "", 200, 8, 300, 30, 22, ink);
        bench.audioTime = DemoUi.Label("AudioTime", player, "00:00:00/00:00:00", 520, 8, 230, 30, 22, ink);
        bench.audioSlider = DemoUi.Slider("AudioSlider", player, 16, 58, 728, 16, DemoUi.Blue);
        bench.btnPlayAudio = DemoUi.CaptionedButton("BtnPlay", player, "播放", 16, 100, 160, 60, DemoUi.Green, 24);
        bench.btnPlayAudioText = bench.btnPlayAudio.GetComponentInChildren<Text>();
        bench.btnStopAudio = DemoUi.CaptionedButton("BtnStopAudio", player, "停止播放", 190, 100, 160, 60, DemoUi.Coral, 24);
        bench.btnLoad = DemoUi.CaptionedButton("BtnLoad", player, "载入录音", 364, 100, 160, 60, DemoUi.Blue, 24);
        bench.audioSource = audio;

        var logPanel = DemoUi.Panel("LogPanel", root, 810, 96, 440, 620, new Color(0.16f, 0.17f, 0.2f, 1f));
        var logClip = DemoUi.Fill("LogClip", logPanel.transform, 8);
        logClip.gameObject.AddComponent<RectMask2D>();
        bench.log = DemoUi.Label("Log", logClip, "", 0, 0, 424, 604, 14, new Color(0.85f, 0.95f, 0.85f, 1f), TextAnchor.UpperLeft);
        bench.log.horizontalOverflow = HorizontalWrapMode.Wrap;
        bench.log.verticalOverflow = VerticalWrapMode.Truncate;
        bench.log.supportRichText = false; // raw messages, shown as they came
        bench.btnClean = DemoUi.CaptionedButton("BtnClean", root, "清空记录", 810, 724, 440, 60, DemoUi.Grey, 24);
        // The file name beside the playback and the raw message log are the developer's view too.
        DeveloperOnly(root, dev.gameObject, bench.audioName.gameObject, logPanel.gameObject);
        root.parent.GetComponent<DemoLayout>().arrangePortrait = (w, h) => ArrangeAsrPortrait((RectTransform)root, h);
    }

    // The bench in a portrait window: its panels one under the other in a column of BenchColumn units under the
    // title bar, each at its own size (nothing shrunk), their inner rows rearranged to the width: the total score
    // beside the question's caption, the five controls and the clear button in two rows of three. Positions are
    // from the column's top left, down; the developer's parameters and log stay where the design has them.
    const float BenchColumn = 600;

    static void ArrangeAsrPortrait(RectTransform content, float h)
    {
        float ox = (content.sizeDelta.x - BenchColumn) / 2, oy = content.sizeDelta.y / 2 - h / 2 + 76 + DemoLayout.Margin;
        void Put(Transform parent, string name, float x, float y, float w = -1, float ht = -1)
        {
            var rt = (RectTransform)parent.Find(name);
            var delta = new Vector2(x, -y) - rt.anchoredPosition;
            if (parent == content) delta += new Vector2(ox, -oy);
            rt.anchoredPosition += delta;
            rt.sizeDelta = new Vector2(w < 0 ? rt.sizeDelta.x : w, ht < 0 ? rt.sizeDelta.y : ht);
            // A sentence's pinyin line goes with it.
            if (parent.Find(name + "Pinyin") is RectTransform py && py.GetComponent<PinyinLine>()?.source == rt.GetComponent<Text>())
            {
                py.anchoredPosition += delta;
                py.sizeDelta = new Vector2(rt.sizeDelta.x, py.sizeDelta.y);
            }
        }

        var card = content.Find("QuestionCard");
        Put(content, "QuestionCard", 0, 0, BenchColumn, 256);
        Put(card, "QuestionCaption", 16, 6, 260);
        Put(card, "TotalCaption", 380, 6);
        Put(card, "TotalScore", 444, 4, 140);
        // In the narrower card a long question and its pinyin wrap, their fonts fitted to the room (FitText).
        Put(card, "Question", 16, 58, BenchColumn - 32, 80);
        Put(card, "QuestionPinyin", 16, 138, BenchColumn - 32, 56);
        card.Find("QuestionPinyin").GetComponent<Text>().horizontalOverflow = HorizontalWrapMode.Wrap;
        Put(card, "ScoresCaption", 16, 198);
        Put(card, "SingleScores", 130, 198, BenchColumn - 146);

        Put(content, "ResultCaption", 0, 274);
        Put(content, "Result", 110, 270, BenchColumn - 110);
        Put(content, "ResultPinyin", 110, 306, BenchColumn - 110);

        Put(content, "VolumeCaption", 0, 340);
        Put(content, "Volume", 80, 352, 400);
        Put(content, "VolumeText", 500, 344, 100);

        string[] controls = { "BtnInit", "BtnStart", "BtnStop", "BtnCancel", "BtnNext", "BtnClean" };
        float bw = (BenchColumn - 2 * 15) / 3;
        for (int i = 0; i < controls.Length; i++) Put(content, controls[i], i % 3 * (bw + 15), 408 + i / 3 * 72, bw, 60);

        var player = content.Find("Playback");
        Put(content, "Playback", 0, 568, BenchColumn, 164);
        Put(player, "AudioName", 150, 8, 210);
        Put(player, "AudioTime", 370, 8, 214);
        Put(player, "AudioSlider", 16, 66, BenchColumn - 32);
        float pw = (BenchColumn - 32 - 2 * 14) / 3;
        string[] playback = { "BtnPlay", "BtnStopAudio", "BtnLoad" };
        for (int i = 0; i < playback.Length; i++) Put(player, playback[i], 16 + i * (pw + 14), 94, pw, 60);
    }

    // ---- upload test --------------------------------------------------------------------------------------

    static void BuildUpload()
    {
        var canvas = Screen(Upload, "上传测试", "upload test");
        EnsureUploadFile();
        StopUploadServer();
        var up = new GameObject("FileUpDownLoad").AddComponent<FileUpDownLoad>();
        if (string.IsNullOrEmpty(up.serverBase))
        {
            // No server named in the settings: start the test server on loopback with fresh header values.
            try
            {
                UploadServer = new UploadTestServer();
                up.serverBase = UploadServer.BaseAddress;
                up.uid = UploadServer.Uid; up.token = UploadServer.Token; up.deviceId = UploadServer.DeviceId; up.voiceId = UploadServer.VoiceId;
            }
            catch (System.Net.Sockets.SocketException e) { Debug.LogError("demo: cannot start the upload test server: " + e.Message); }
        }
        // The server's address and the file's path go to the log and the developer's view (F3).
        Debug.Log("demo: upload of " + FileUpDownLoad.FilePath + " to " + (up.serverBase ?? "no server"));
        DemoUi.Sentence("Hint", canvas.transform, "把一段录音传给测试服务器。按 F3 看记录。", 40, 110, 1200, 30, DemoUi.Ink);
        var panel = DemoUi.Panel("LogPanel", canvas.transform, 40, 190, 1200, 580, new Color(0.16f, 0.17f, 0.2f, 1f));
        var clip = DemoUi.Fill("LogClip", panel.transform, 10);
        clip.gameObject.AddComponent<RectMask2D>();
        var text = DemoUi.Label("Log", clip, "", 0, 0, 1180, 560, 18, new Color(0.85f, 0.95f, 0.85f, 1f), TextAnchor.UpperLeft);
        text.supportRichText = false;
        panel.gameObject.AddComponent<DemoLogView>().text = text;
        DeveloperOnly(canvas.transform, panel.gameObject);
    }

    /// <summary>Writes the sample recording the upload demo posts, when it is not there yet (a one-second tone).</summary>
    public static void EnsureUploadFile()
    {
        string path = FileUpDownLoad.FilePath;
        if (File.Exists(path)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            var clip = AudioClip.Create("300001", 16000, 1, 16000, false);
            var samples = new float[16000];
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 16000f);
            clip.SetData(samples, 0);
            File.WriteAllBytes(path + ".part", WavUtility.FromAudioClip(clip));
            File.Move(path + ".part", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("demo: cannot write " + path + ": " + e.Message); }
    }

    // ---- animator demo ------------------------------------------------------------------------------------

    static void BuildAnimator()
    {
        var canvas = Screen(Animator, "动画小熊", "animator");
        var root = canvas.transform;
        DemoUi.Panel("Stage", root, 0, 76, 1280, 724, new Color(0.87f, 0.94f, 0.98f, 1f)).raycastTarget = false;
        var animator = Mascot.Build(root, -150, -40);
        var demo = animator.gameObject.AddComponent<AnimatorDemo>();
        demo.animator = animator;
        var body = animator.transform.Find("Body");
        body.gameObject.AddComponent<Button>().onClick.AddListener(demo.OnObjClick);
        (string flag, string caption, Color color)[] buttons =
        {
            ("any_stand01", "站好", DemoUi.Grey), ("any_stand02", "挥手", DemoUi.Blue), ("any_change", "转圈", DemoUi.Green),
            ("any_cold", "好冷", DemoUi.Plum), ("any_daoli", "倒立", DemoUi.Coral), ("any_eat", "吃东西", DemoUi.Amber),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            string flag = buttons[i].flag;
            DemoUi.CaptionedButton("Btn_" + flag, root, buttons[i].caption, 880, 120 + i * 100, 340, 80, buttons[i].color, 30)
                .onClick.AddListener(() => demo.OnButtonClick(flag));
        }
        DemoUi.Sentence("Hint", root, "点一点小熊，它会做一个动作。", 40, 92, 800, 26, DemoUi.Ink);
    }

    // ---- player and camera (3-D) ----------------------------------------------------------------------------

    static void BuildPlayer()
    {
        var cam = PerspectiveCamera(new Vector3(0, 3.2f, -7.5f), new Vector3(0, 1.1f, 0), new Color(0.62f, 0.82f, 0.96f, 1f));
        cam.gameObject.AddComponent<CameraRoam>();
        BuildGarden();
        var player = BuildCharacter(Vector3.zero);
        player.AddComponent<PlayerTest>().animator = player.GetComponent<Animator>();

        var canvas = Screen(Player, "小人和相机", "player & camera");
        player.AddComponent<JumpPlot>();   // F3: the figure's height over the last seconds, beside it
        DemoUi.Sentence("Keys", canvas.transform, "按 0 站好，1 换个站法，2 跳，3 跳高，4 落地。", 30, 690, 1220, 26, DemoUi.Ink);
        DemoUi.Sentence("Camera", canvas.transform, "按住右键拖动看四周，方向键走，空格键往上，控制键往下，滚轮放大，按 F3 看图。", 30, 94, 1220, 22, DemoUi.Ink);
    }

    static void BuildGarden()
    {
        Shape(PrimitiveType.Plane, "Ground", Vector3.zero, new Vector3(3, 1, 3), new Color(0.55f, 0.78f, 0.42f, 1f)).GetComponent<PrimitiveRenderer>().outline = false;
        var tree = new (float x, float z, float h)[] { (-6, 4, 1.6f), (5, 6, 2.2f), (-3, 9, 1.8f), (7, -2, 1.4f) };
        foreach (var (x, z, h) in tree)
        {
            Shape(PrimitiveType.Cylinder, "Trunk", new Vector3(x, h * 0.5f, z), new Vector3(0.5f, h * 0.5f, 0.5f), new Color(0.55f, 0.36f, 0.2f, 1f));
            Shape(PrimitiveType.Sphere, "Leaves", new Vector3(x, h + 0.9f, z), new Vector3(2.2f, 2.2f, 2.2f), new Color(0.25f, 0.62f, 0.3f, 1f));
        }
        Shape(PrimitiveType.Cube, "RedBox", new Vector3(-3, 0.5f, 1), Vector3.one, new Color(0.9f, 0.3f, 0.28f, 1f)).transform.rotation = Quaternion.Euler(0, 30, 0);
        Shape(PrimitiveType.Cube, "YellowBox", new Vector3(3, 0.4f, 2), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.98f, 0.8f, 0.25f, 1f)).transform.rotation = Quaternion.Euler(0, -20, 0);
        Shape(PrimitiveType.Sphere, "Ball", new Vector3(1.8f, 0.35f, -1.5f), new Vector3(0.7f, 0.7f, 0.7f), new Color(0.3f, 0.5f, 0.95f, 1f));
    }

    /// <summary>A small figure of primitives with an animator: Idle, stand_2, Jump_1, Jump_2 and its landing.</summary>
    static GameObject BuildCharacter(Vector3 at)
    {
        var player = new GameObject("Player");
        player.transform.position = at;
        // A shadow on the ground stays put while the model jumps, so the jump reads in a still picture.
        Shape(PrimitiveType.Cylinder, "Shadow", new Vector3(0, 0.01f, 0), new Vector3(1.1f, 0.005f, 0.8f), new Color(0.3f, 0.42f, 0.25f, 1f), player.transform)
            .GetComponent<PrimitiveRenderer>().outline = false;
        var model = new GameObject("Model").transform;
        model.SetParent(player.transform, false);
        var shirt = new Color(0.95f, 0.45f, 0.35f, 1f);
        var skin = new Color(1f, 0.85f, 0.7f, 1f);
        Shape(PrimitiveType.Cube, "Body", new Vector3(0, 1.05f, 0), new Vector3(0.8f, 0.9f, 0.45f), shirt, model);
        Shape(PrimitiveType.Sphere, "Head", new Vector3(0, 1.85f, 0), new Vector3(0.7f, 0.7f, 0.7f), skin, model);
        Shape(PrimitiveType.Sphere, "EyeL", new Vector3(-0.13f, 1.92f, -0.3f), new Vector3(0.1f, 0.1f, 0.1f), DemoUi.Ink, model).GetComponent<PrimitiveRenderer>().outline = false;
        Shape(PrimitiveType.Sphere, "EyeR", new Vector3(0.13f, 1.92f, -0.3f), new Vector3(0.1f, 0.1f, 0.1f), DemoUi.Ink, model).GetComponent<PrimitiveRenderer>().outline = false;
        Shape(PrimitiveType.Cylinder, "LegL", new Vector3(-0.2f, 0.3f, 0), new Vector3(0.25f, 0.3f, 0.25f), new Color(0.25f, 0.35f, 0.7f, 1f), model);
        Shape(PrimitiveType.Cylinder, "LegR", new Vector3(0.2f, 0.3f, 0), new Vector3(0.25f, 0.3f, 0.25f), new Color(0.25f, 0.35f, 0.7f, 1f), model);
        Shape(PrimitiveType.Cylinder, "ArmL", new Vector3(-0.55f, 1.05f, 0), new Vector3(0.2f, 0.4f, 0.2f), skin, model);
        Shape(PrimitiveType.Cylinder, "ArmR", new Vector3(0.55f, 1.05f, 0), new Vector3(0.2f, 0.4f, 0.2f), skin, model);

        var c = new AnimatorController("player");
        foreach (var p in new[] { "stand_2", "jump_2_end" }) c.AddParameter(p, AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base Layer");
        AnimationClip Clip(string name, float len, bool loop, AnimationCurve y, AnimationCurve turn)
        {
            var clip = new AnimationClip(name) { isLooping = loop };
            clip.SetCurve("Model", typeof(Transform), "localPosition.y", y);
            clip.SetCurve("Model", typeof(Transform), "localEulerAngles.y", turn);
            return clip;
        }
        var idle = layer.AddState("Idle", Clip("Idle", 2, true, AnimationCurve.Constant(0, 2, 0), AnimationCurve.Constant(0, 2, 0)));
        var stand2 = layer.AddState("stand_2", Clip("stand_2", 2, true, AnimationCurve.Constant(0, 2, 0),
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 25), new Keyframe(1.5f, -25), new Keyframe(2, 0))));
        var jump1 = layer.AddState("Jump_1", Clip("Jump_1", 0.8f, false,
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.4f, 1.2f), new Keyframe(0.8f, 0)), AnimationCurve.Constant(0, 0.8f, 0)));
        var jump2 = layer.AddState("Jump_2", Clip("Jump_2", 1f, true,
            new AnimationCurve(new Keyframe(0, 2f), new Keyframe(0.5f, 2.2f), new Keyframe(1f, 2f)), AnimationCurve.Constant(0, 1, 0)));
        var jump2End = layer.AddState("Jump_2_end", Clip("Jump_2_end", 0.5f, false,
            new AnimationCurve(new Keyframe(0, 2f), new Keyframe(0.5f, 0)), AnimationCurve.Constant(0, 0.5f, 0)));
        layer.defaultState = idle;
        idle.AddTransition(stand2).AddCondition(AnimatorConditionMode.If, 0, "stand_2");
        stand2.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0, "stand_2");
        jump1.AddTransition(idle, hasExitTime: true).exitTime = 1f;
        jump2.AddTransition(jump2End).AddCondition(AnimatorConditionMode.If, 0, "jump_2_end");
        jump2End.AddTransition(idle, hasExitTime: true).exitTime = 1f;
        foreach (var t in new[] { idle, stand2, jump1, jump2, jump2End }) foreach (var tr in t.transitions) tr.duration = 0.1f;
        player.AddComponent<Animator>().runtimeAnimatorController = c;
        return player;
    }

    // ---- waypoint fly-through (3-D) ---------------------------------------------------------------------------

    static void BuildWaypoints()
    {
        var cam = PerspectiveCamera(new Vector3(0, 8, -40), new Vector3(0, 4, 0), new Color(0.98f, 0.86f, 0.7f, 1f));
        cam.farClipPlane = 2000;
        cam.gameObject.AddComponent<FlyCam>();
        Shape(PrimitiveType.Plane, "Ground", Vector3.zero, new Vector3(12, 1, 12), new Color(0.62f, 0.8f, 0.5f, 1f)).GetComponent<PrimitiveRenderer>().outline = false;
        // The route's own transform and its children are the waypoints; the visible markers stand beside the
        // route's hierarchy (as children they would be waypoints too).
        var route = new GameObject("Waypoints");
        route.transform.position = new Vector3(0, 6, 30);
        var colors = new[] { DemoUi.Coral, DemoUi.Blue, DemoUi.Green, new Color(0.98f, 0.8f, 0.25f, 1f), new Color(0.7f, 0.45f, 0.85f, 1f) };
        var points = new[] { new Vector3(30, 2, -25), new Vector3(5, 6, -55), new Vector3(-30, 0, -40), new Vector3(-35, 4, -5) };
        var markers = new GameObject("Markers").transform;
        void Marker(Vector3 at, Color color)
        {
            Shape(PrimitiveType.Sphere, "Marker", at, new Vector3(1.4f, 1.4f, 1.4f), color, markers);
            Shape(PrimitiveType.Cylinder, "Pole", new Vector3(at.x, at.y * 0.5f, at.z), new Vector3(0.3f, at.y * 0.5f, 0.3f), DemoUi.Grey, markers);
        }
        Marker(route.transform.position, colors[0]);
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new GameObject("Waypoint" + (i + 1));
            wp.transform.SetParent(route.transform, false);
            wp.transform.localPosition = points[i];
            Marker(wp.transform.position, colors[(i + 1) % colors.Length]);
        }
        route.AddComponent<WaypointCam>();
        var canvas = Screen(Waypoints, "飞行路线", "waypoint flight");
        DemoUi.Sentence("Hint", canvas.transform, "相机从一个球飞到下一个球。按 F3 看路线点。", 30, 94, 1220, 24, DemoUi.Ink);
    }

    // ---- delay, destroy and frame rate ------------------------------------------------------------------------

    static void BuildTiming()
    {
        var canvas = Screen(Timing, "延时和帧率", "delay & frame rate");
        var root = canvas.transform;
        // Black under the label: its red, yellow and green all read at 4.5:1 or more.
        var fpsPanel = DemoUi.Panel("FpsPanel", root, 40, 110, 360, 90, Color.black);
        var fps = DemoUi.Label("FrameRate", fpsPanel.transform, "…", 20, 10, 320, 70, 48, Color.white, TextAnchor.MiddleCenter);
        var backdrop = fpsPanel.gameObject.AddComponent<FpsBackdrop>();
        backdrop.counter = fps.gameObject.AddComponent<FrameRateCounter>();
        backdrop.backdrop = fpsPanel;
        DemoUi.Sentence("FpsCaption", root, "每秒画几张图", 420, 118, 500, 28, DemoUi.Ink);

        var late = DemoUi.Panel("ShowsLater", root, 40, 240, 560, 200, DemoUi.Green);
        DemoUi.Sentence("Text", late.transform, "我来了！一秒后出来。", 20, 50, 520, 34, Color.white, TextAnchor.MiddleCenter);
        late.gameObject.AddComponent<Delay>().delayTime = 1f;

        var gone = DemoUi.Panel("GoesAway", root, 660, 240, 560, 200, DemoUi.Coral);
        DemoUi.Sentence("Text", gone.transform, "再见！两秒半后不见了。", 20, 50, 520, 34, Color.white, TextAnchor.MiddleCenter);
        gone.gameObject.AddComponent<DelayedDestroyController>();
    }

    // ---- spectrum cube (3-D) -----------------------------------------------------------------------------------

    static void BuildSpectrum()
    {
        var cam = PerspectiveCamera(new Vector3(0, 3.5f, -9), new Vector3(0, 2.2f, 0), new Color(0.13f, 0.14f, 0.22f, 1f));
        cam.gameObject.AddComponent<AudioListener>();
        cam.gameObject.AddComponent<SpectrumPlotView>();   // F3 frames the spectrum plots below the title bar
        Shape(PrimitiveType.Plane, "Floor", Vector3.zero, new Vector3(1.2f, 1, 1.2f), new Color(0.3f, 0.32f, 0.45f, 1f)).GetComponent<PrimitiveRenderer>().outline = false;
        // The cube's pivot is its centre: a parent at floor level lets it grow upward.
        var stand = new GameObject("CubeStand").transform;
        stand.rotation = Quaternion.Euler(0, 30, 0);
        var cube = Shape(PrimitiveType.Cube, "Cube", new Vector3(0, 0.5f, 0), Vector3.one, new Color(0.98f, 0.55f, 0.3f, 1f), stand);
        var music = new GameObject("Music");
        var src = music.AddComponent<AudioSource>();
        src.clip = Melody();
        src.loop = true;
        src.Play(); // the clip came after the component woke, so play it now
        var viz = music.AddComponent<AudioSourceGetSpectrumDataExample>();
        viz.cube = stand;
        var canvas = Screen(Spectrum, "频谱方块", "spectrum cube");
        DemoUi.Sentence("Hint", canvas.transform, "方块跟着最响的音变高。按 F3 看频谱图。", 30, 94, 1220, 24, Color.white);
    }

    /// <summary>A looping tune of soft tones (a children's song's first bars), made in code.</summary>
    static AudioClip Melody()
    {
        const int rate = 22050;
        int[] notes = { 0, 0, 7, 7, 9, 9, 7, -1, 5, 5, 4, 4, 2, 2, 0, -1 };
        float beat = 0.4f;
        int per = (int)(rate * beat);
        var data = new float[per * notes.Length];
        for (int n = 0; n < notes.Length; n++)
        {
            if (notes[n] < 0) continue;
            float f = 261.63f * MathF.Pow(2, notes[n] / 12f);
            for (int i = 0; i < per; i++)
            {
                float env = MathF.Min(1, i / 400f) * MathF.Exp(-2.5f * i / per);
                data[n * per + i] = 0.6f * env * MathF.Sin(2 * MathF.PI * f * i / rate);
            }
        }
        var clip = AudioClip.Create("melody", data.Length, 1, rate, false);
        clip.SetData(data, 0);
        return clip;
    }
}
