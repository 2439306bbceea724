// The speech recognition bench: shows a question, drives the plug-in's recogniser through AsrSDK, takes its
// common messages from SDKManager, scores every recognised text against the question, colours the question's
// characters by score and plays back the recording the plug-in wrote. Its controls come with the scene
// (DemoScenes builds one). Every line it writes goes straight to the engine log.
//
// Beyond the plain bench: the message log keeps the newest LogLines lines; a file name with a path
// separator or ".." is refused (nothing is recorded or loaded outside the data folder); parameters that are
// not integers and messages that are not the expected JSON are logged as errors instead of thrown.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Vellumark;

/// <summary>
/// Control runs in two directions. Buttons call into AsrSDK, and the replies come back as JSON
/// through OnCommonMsg, which logs them and lets Handle switch the buttons, show the volume, score
/// the text or load the recording. The question index picks both the expected sentence and the
/// default file name, and that file name decides where a recording is written and read. Start must
/// find the SDKManager before anything is wired up, and playback is independent of the recogniser
/// once a clip is loaded.
/// </summary>
public class AsrDemo : GameBehaviour
{
    /// <summary>Lines the message log keeps (newest first); older ones are dropped.</summary>
    public const int LogLines = 200;

    /// <summary>
    /// Start uses these controls straight away, so they have to be assigned before it runs.
    /// </summary>
    public InputField vad_bos, vad_eos, asr_nbest, asr_wbest, fileName;
    public Text result, log, volumeText, audioName, audioTime, btnPlayAudioText, questionText, singleScoreText, totalScoreText;
    public Slider volume, audioSlider;
    public Button btnInit, btnStart, btnStop, btnCancel, btnLoad, btnPlayAudio, btnStopAudio, btnClean, btnNext;
    public AudioSource audioSource;

    AudioClip audioClip;
    /// <summary>
    /// True from the first play until stop, and still true while paused; OnPlayOrPause relies on
    /// this to tell a fresh start from a resume.
    /// </summary>
    bool isStartPlay;
    /// <summary>
    /// The part after the slash in the time display, kept so that Update need not format the clip
    /// length every frame.
    /// </summary>
    string totalLength = "00:00:00";
    /// <summary>
    /// Starts at -1 so that the first NextQuestion lands on question 0; CurrentQuestion treats -1
    /// as 0 too.
    /// </summary>
    int questionIndex = -1;

    /// <summary>
    /// The position of an entry also names its recording, for example Record_3 for 春望, so
    /// reordering the list pairs existing files with other questions.
    /// </summary>
    public static readonly string[] questions =
    {
        "大", "大人", "一个大人",
        "春望",
        "国破山河在", "城春草木深", "感时花溅泪", "恨别鸟惊心",
        "烽火连三月", "家书抵万金", "白头搔更短", "浑欲不胜簪",
        "国破山河在，城春草木深。感时花溅泪，恨别鸟惊心。",
    };

    /// <summary>
    /// Given only to the expected sentence in Score; the recognised sentence is built without it.
    /// </summary>
    public static readonly Dictionary<string, string[]> CONFUSABLE_WORD = new()
    {
        ["万"] = new[] { "Y", "One", "Why", "哇" },
    };

    /// <summary>
    /// Looked up by exact score, not by range: 90 gets a colour, while 85 would be shown plain.
    /// </summary>
    static readonly Dictionary<int, string> s_scoreFormats = new()
    {
        [100] = "<color=#FF0000>{0}</color>",
        [90] = "<color=#FFCE00>{0}</color>",
        [80] = "<color=#47FF00>{0}</color>",
        [70] = "<color=#00EDFF>{0}</color>",
    };

    /// <summary>
    /// The serializer skips public fields unless told otherwise, and the relaxed encoder keeps
    /// Chinese characters readable in the log instead of escaping them.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public int QuestionIndex => questionIndex;
    public string CurrentQuestion => questions[questionIndex < 0 ? 0 : questionIndex];
    public bool IsStartPlay => isStartPlay;

    /// <summary>
    /// Without an SDKManager it returns before any listener is added, so the buttons stay without
    /// effect and no question is shown.
    /// </summary>
    protected override void Start()
    {
        var sdk = SingletonMono<SDKManager>.Instance;
        if (sdk == null) { Debug.LogError("AsrDemo: no object tagged AppManager in the scene; the bench cannot receive messages"); return; }
        // Assigned rather than added, so this handler replaces one set earlier.
        sdk.onCommonMsg = OnCommonMsg;

        btnInit.onClick.AddListener(OnInit);
        btnStart.onClick.AddListener(OnBeginListening);
        btnStop.onClick.AddListener(OnStopListening);
        btnCancel.onClick.AddListener(OnCancelListening);
        btnLoad.onClick.AddListener(LoadRecording);
        btnPlayAudio.onClick.AddListener(OnPlayOrPause);
        btnStopAudio.onClick.AddListener(OnStopPlayback);
        btnClean.onClick.AddListener(OnClearLog);
        btnNext.onClick.AddListener(NextQuestion);
        audioSlider.onValueChanged.AddListener(_ => { });

        // Listening controls start disabled and wait for plug-in messages: msgType 0 enables start
        // and next. The playback controls are disabled before LoadRecording below, which enables
        // them again if a recording is found.
        btnStart.interactable = btnStop.interactable = btnCancel.interactable = false;
        btnPlayAudio.interactable = btnStopAudio.interactable = audioSlider.interactable = btnNext.interactable = false;

        // Must come before LoadRecording, because it fills in the file name from which the path is
        // built.
        NextQuestion();
        LoadRecording();
    }

    // The bench owns the recogniser while it is up: leaving it ends listening (and the plug-in's prompt with it).
    protected override void OnDestroy() => AsrSDK.Cancel();

    protected override void Update()
    {
        if (!isStartPlay || audioSource == null || !audioSource.isPlaying) return;
        float t = audioSource.time;
        audioSlider.value = t;
        // Rounded up like totalLength, so a 3.4 second clip shows a total of 4 seconds and the
        // running time also reaches 4.
        audioTime.text = Util.SecToHMS((int)MathF.Ceiling(t)) + "/" + totalLength;
    }

    // ---- controls ------------------------------------------------------------------------------------------

    public void NextQuestion()
    {
        // Wraps after the last of the 13 entries: index 12 is followed by 0.
        questionIndex = (questionIndex + 1) % questions.Length;
        fileName.text = "Record_" + questionIndex.ToString(CultureInfo.InvariantCulture);
        questionText.text = questions[questionIndex];
        singleScoreText.text = "";
        totalScoreText.text = "";
        // The last answer belonged to the last question: it goes with it.
        if (result != null) result.text = "";
    }

    /// <summary>The data folder + the typed file name + ".wav"; null (logged) when the name would leave the folder.</summary>
    public string RecordingPath()
    {
        string name = fileName.text ?? "";
        // The backslash is tested by name because the platform's list of invalid characters does
        // not contain it everywhere. Two dots are refused anywhere in the name, so a..b is
        // rejected as well.
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Debug.LogError("AsrDemo: file name refused (empty, path separator or \"..\"): " + name);
            return null;
        }
        // Plain concatenation, so DataPath has to end with a separator.
        return Util.DataPath + name + ".wav";
    }

    /// <summary>
    /// All four fields are parsed before anything is sent, so one bad value means no Init call at
    /// all. Surrounding spaces and a sign are accepted; empty text, 1.5 or a number beyond the int
    /// range is not. The array order must match the argument order of AsrSDK.Init.
    /// </summary>
    public void OnInit()
    {
        var fields = new[] { vad_bos, vad_eos, asr_nbest, asr_wbest };
        var values = new int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(fields[i].text, NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
            {
                Debug.LogError("AsrDemo: Init parameter " + i + " is not a decimal integer: \"" + fields[i].text + "\"; nothing sent");
                return;
            }
        }
        AsrSDK.Init(values[0], values[1], values[2], values[3]);
    }

    public void OnBeginListening()
    {
        // Puts back the plain question, dropping colour tags left by Score. This happens before
        // the path check, so a refused name still clears the old result.
        questionText.text = CurrentQuestion;
        singleScoreText.text = totalScoreText.text = result.text = "";
        string path = RecordingPath();
        if (path == null) return;
        // The buttons are not switched here; that waits for msgType 1.
        AsrSDK.StartListening(path);
    }

    /// <summary>
    /// Stop and cancel go idle at once, without waiting for the plug-in to confirm; a later msgType
    /// 2 or 3 just sets the same state again.
    /// </summary>
    public void OnStopListening() { AsrSDK.StopListening(); SetIdle(); }
    public void OnCancelListening() { AsrSDK.Cancel(); SetIdle(); }
    public void OnClearLog() => log.text = "";

    void SetListening() { btnNext.interactable = false; btnStart.interactable = false; btnStop.interactable = true; btnCancel.interactable = true; }
    void SetIdle() { btnNext.interactable = true; btnStart.interactable = true; btnStop.interactable = false; btnCancel.interactable = false; }

    // ---- messages ------------------------------------------------------------------------------------------

    public void OnCommonMsg(string msg)
    {
        // Logged before parsing, so a message that cannot be understood still appears in the log.
        AddLog(msg ?? "");
        // The filter covers bad JSON, missing properties, wrong value kinds, unparsable numbers
        // and a null message. Whatever Handle changed before the exception stays changed.
        try { Handle(msg); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentNullException or OverflowException)
        {
            Debug.LogError("AsrDemo: message not understood (" + e.Message + "): " + msg);
        }
    }

    void AddLog(string line)
    {
        // Newest first, bounded: keep the new line and at most LogLines - 1 of the older ones.
        string old = log.text ?? "";
        string all = line + "\n" + old;
        // Walks newline by newline until cut stands just after the 200th. With 200 lines already
        // shown, the new line and 199 old ones survive. Line breaks inside a message count too, so
        // one message can use up several lines.
        int cut = 0, seen = 0;
        while (cut < all.Length)
        {
            int nl = all.IndexOf('\n', cut);
            // Text with no closing newline is kept whole when the limit has not been reached.
            if (nl < 0) { cut = all.Length; break; }
            cut = nl + 1;
            if (++seen == LogLines) break;
        }
        log.text = all.Substring(0, cut);
    }

    void Handle(string msg)
    {
        using var doc = JsonDocument.Parse(msg);
        var root = doc.RootElement;
        // Fetched before the type check, so a message without sdkData is reported as an error even
        // if its sdkType would have been ignored.
        var sdkData = root.GetProperty("sdkData");
        // Other types and non-zero codes are dropped silently here; the message log already shows
        // them.
        if (root.GetProperty("sdkType").GetInt32() != 1 || sdkData.GetProperty("code").GetInt32() != 0) return;
        // An unlisted msgType changes nothing.
        switch (sdkData.GetProperty("msgType").GetInt32())
        {
            case 0: btnStart.interactable = true; btnNext.interactable = true; break;
            case 1: SetListening(); break;
            case 2: SetIdle(); break;
            case 3: SetIdle(); volume.value = 0; volumeText.text = "0"; break;
            case 4:
            {
                // The data property is a string that itself holds JSON, hence the second parse.
                using var data = JsonDocument.Parse(sdkData.GetProperty("data").GetString());
                string text = data.RootElement.GetProperty("result").GetString();
                bool isLast = data.RootElement.GetProperty("isLast").GetBoolean();
                result.text = text;
                // Partial results are scored as well, each replacing the colours and scores of the
                // one before.
                Score(text);
                // The recording is read only after the last result, not for each partial one.
                if (isLast) LoadRecording();
                break;
            }
            case 5:
            {
                // The level also arrives as a string, so text that is not an integer throws here
                // and is logged by OnCommonMsg.
                int level = int.Parse(sdkData.GetProperty("data").GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                volume.value = level;
                volumeText.text = level.ToString(CultureInfo.InvariantCulture);
                break;
            }
        }
    }

    /// <summary>Scores <paramref name="recognisedText"/> against the current question and shows the colours and scores.</summary>
    public void Score(string recognisedText)
    {
        var expected = new SentenceInfo(CurrentQuestion, CONFUSABLE_WORD);
        var recognised = new SentenceInfo(recognisedText ?? "");
        // Must run before ToSimple and before Score is read, since both take the outcome from the
        // expected sentence.
        expected.Compare(recognised);
        var simple = expected.ToSimple();
        Debug.Log(ToJson(expected));
        Debug.Log(ToJson(recognised));
        Debug.Log(ToJson(simple));
        questionText.text = ColouredText(simple);
        var scores = new List<string>();
        // Entries that are not words get no number, though they still appear in the coloured
        // question.
        foreach (var c in simple.CharInfoArray) if (c.IsWord) scores.Add(c.Score.ToString(CultureInfo.InvariantCulture));
        singleScoreText.text = string.Join(",", scores);
        totalScoreText.text = expected.Score.ToString(CultureInfo.InvariantCulture);
    }

    public static string ColouredText(SimpleSentenceInfo simple)
    {
        var sb = new StringBuilder();
        // A score of 0 or one without a format leaves the character untagged, so no text is lost.
        foreach (var c in simple.CharInfoArray)
            sb.Append(c.Score != 0 && s_scoreFormats.TryGetValue(c.Score, out var f) ? string.Format(f, c.Text) : c.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Used for logging only: a type that cannot be serialized yields its name and the error, and
    /// scoring goes on. Passing the runtime type makes the serializer write the object's own
    /// members.
    /// </summary>
    static string ToJson(object o)
    {
        try { return JsonSerializer.Serialize(o, o.GetType(), s_json); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException) { return o.GetType().Name + " (" + e.Message + ")"; }
    }

    // ---- recording playback -------------------------------------------------------------------------------

    public void LoadRecording()
    {
        string path = RecordingPath();
        Debug.Log(path ?? "(no recording path)");
        if (audioSource != null) audioSource.time = 0;
        // Staying null is the common route for a refused name, a missing file and an unreadable
        // one; all three end in the reset branch below.
        AudioClip clip = null;
        if (path != null && File.Exists(path))
        {
            try { clip = WavUtility.ToAudioClip(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or InvalidDataException or NotSupportedException or IndexOutOfRangeException)
            {
                Debug.LogError("AsrDemo: cannot read " + path + ": " + e.Message);
            }
        }
        audioName.text = fileName.text;
        audioSlider.value = 0;
        if (clip != null)
        {
            audioClip = clip;
            audioSource.clip = clip;
            // Playback repeats until paused or stopped.
            audioSource.loop = true;
            totalLength = Util.SecToHMS((int)MathF.Ceiling(clip.length));
            // The slider runs in seconds, which lets Update assign the playback time to it
            // directly.
            audioSlider.minValue = 0; audioSlider.maxValue = clip.length; audioSlider.value = 0;
            audioTime.text = "00:00:00/" + totalLength;
            btnPlayAudio.interactable = btnStopAudio.interactable = audioSlider.interactable = true;
        }
        else
        {
            audioClip = null;
            if (audioSource != null) { audioSource.clip = null; audioSource.loop = false; }
            // Gives the slider a valid range of 0 to 1 while there is no clip length to use.
            audioSlider.minValue = 0; audioSlider.maxValue = 1; audioSlider.value = 0;
            totalLength = "00:00:00";
            audioTime.text = "00:00:00/00:00:00";
            btnPlayAudio.interactable = btnStopAudio.interactable = audioSlider.interactable = false;
        }
    }

    /// <summary>
    /// The label names what the next press will do: 暂停 (pause) while playing, 播放 (play) while
    /// paused or stopped.
    /// </summary>
    public void OnPlayOrPause()
    {
        if (audioSource == null || audioSource.clip == null) return;
        if (!isStartPlay) { isStartPlay = true; audioSource.Play(); btnPlayAudioText.text = "暂停"; }
        else if (audioSource.isPlaying) { audioSource.Pause(); btnPlayAudioText.text = "播放"; }
        else { audioSource.UnPause(); btnPlayAudioText.text = "暂停"; }
    }

    public void OnStopPlayback()
    {
        if (audioSource != null) { audioSource.time = 0; audioSource.Stop(); }
        // Makes the next press call Play rather than UnPause.
        isStartPlay = false;
        btnPlayAudioText.text = "播放";
        audioSlider.value = 0;
        // The clip stays loaded, so its total length is kept and only the position returns to
        // zero.
        audioTime.text = "00:00:00/" + totalLength;
    }
}
