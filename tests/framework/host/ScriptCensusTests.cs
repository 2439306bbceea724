// Census of the names scripts see: one table of (module, name, visible) rows, checked in one running script
// machine (the one LuaManager's set-up makes). A visible name must resolve to something that is not nil; a
// hidden one must not resolve at all. The table lists what the framework promises to scripts, and also
// what it keeps from them, class by class; it is not derived from the registration list.
//
// How a name is looked up: "Module.Class.member" is read from the globals, dot by dot. A member that exists
// but holds nil (an unset callback, a null static) is still found: on an instance, the bridge raises
// "has no member" only for names it does not know, so a read that succeeds (or fails for any other reason)
// proves the member; on a class table, a host static setter takes an assigned marker without storing it in
// the table (or refuses it as read-only), while an unknown name lands in the table itself. Instance members
// are probed on a bare object of the class (made without running its constructor, so nothing starts up).
//
// Extra rows are names no Part gives that stay visible on purpose, each with its reason (members that host
// types inherit from engine classes, such as gameObject or enabled, are the engine's own and not listed).
using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// The static constructor fills Rows, the main test copies them into a running script machine,
    /// and CensusScript walks each path there and returns the ones that disagree. Rows says what is
    /// expected and the script finds out what is so, which is why a name added to or removed from
    /// the script surface needs its row changed here by hand.
    /// </summary>
    public class ScriptCensusTests : IDisposable
    {
        readonly int _savedLevel = AppManager.LogLevel;

        public ScriptCensusTests()
        {
            FrameLoop.Reset();
            // Level -1 silences even logError, which writes from 0 on.
            AppManager.LogLevel = -1;
        }

        public void Dispose()
        {
            FrameLoop.Reset();
            AppManager.LogLevel = _savedLevel;
        }

        /// <summary>
        /// Static field initialisers run before the body of the static constructor, so this list
        /// and Extras exist when the calls below fill them. Both are filled once and then shared by
        /// the tests, which just read them.
        /// </summary>
        static readonly List<(string Module, string Name, bool Visible)> Rows = new();

        /// <summary>
        /// Without members, the row is for the owner itself. With members, there is one row for
        /// each member and none for the owner, which is still tested because the walk passes
        /// through it.
        /// </summary>
        static void Visible(string module, string owner, string members = null) => Add(module, owner, members, true);
        /// <summary>
        /// One entry per Extra call, not per name; the names are kept as one string for the failure
        /// message.
        /// </summary>
        static readonly List<(string Module, string Names, string Reason)> Extras = new();

        /// <summary>Names no Part gives that scripts keep seeing, and why.</summary>
        static void Extra(string module, string owner, string members, string reason)
        {
            // The reason is stored apart from the rows, so an extra name is probed just like a
            // promised one, and a separate test checks that the reason is not blank.
            Extras.Add((module, owner + " " + members, reason));
            Add(module, owner, members, true);
        }
        /// <summary>
        /// A hidden row agrees as soon as any step of its path fails to resolve. A hidden member
        /// therefore also agrees when its whole class is out of reach, and tests the member itself
        /// where the class is visible.
        /// </summary>
        static void Hidden(string module, string owner, string members = null) => Add(module, owner, members, false);

        /// <summary>
        /// Turns one call into rows. ("Vellumark", "Util", "md5 Log") gives the names Util.md5 and
        /// Util.Log in module Vellumark; an empty owner gives the bare member, as for the global
        /// print.
        /// </summary>
        static void Add(string module, string owner, string members, bool visible)
        {
            if (members == null) { Rows.Add((module, owner, visible)); return; }
            // Empty entries are dropped, so a doubled or trailing blank in a list does not make a
            // row with an empty name.
            foreach (string m in members.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Rows.Add((module, owner == "" ? m : owner + "." + m, visible));
        }

        /// <summary>
        /// Two names the manager classes have in common, appended to their member lists.
        /// </summary>
        const string Managers = "Instance Init";

        /// <summary>
        /// Lists are split at blanks and often joined from several literals, so each literal but
        /// the last must end in a blank. Otherwise two names fuse into one: in a Visible list that
        /// shows up as missing, but in a Hidden list the fused name does not resolve and the row
        /// agrees without testing either name.
        /// </summary>
        static ScriptCensusTests()
        {
            // ---- app shell, script host, behaviour bridge
            Visible("Vellumark", "AppManager", "LogLevel IsPaused IsFocused OnPauseStatusChanged OnFocusStatusChanged OnAppQuit " +
                                               "AppCodeVer ReloadMainScene DestroySelf " + Managers);
            foreach (string m in new[] { "LuaManager", "AssetBundleManager", "SDKManager", "ResourceManager", "TimerManager",
                                         "HttpManager", "WWWManager", "SceneManager" })
                Visible("Vellumark", m, Managers);
            // One row for the class as a whole: the class name itself must not resolve, so its
            // members need no rows.
            Hidden("Vellumark", "ThreadManager");
            Visible("Vellumark", "Util",
                "persistentDataPath streamingAssetsPath temporaryCachePath identifier DataPath StreamingPath TemporaryPath " +
                "GetFilePath GetFilePathFromStreaming ReplacePath Log LogWarning LogError LogDebug CallMethod " +
                "md5 md5bytes md5file byteToHexStr GetGUID longToDouble GetTimeStamp SecToHMS RandomInt Random " +
                "DeleteDataPathFileRelative CreateDirectory WriteAllText WriteAllLines WriteAllBytes MoveFile CopyFile " +
                "CopyDirectory FileReplaceAll DeleteEmptyDirectory ReplacePathToLower Replace IsPunctuation IsSeparator " +
                "NetAvailable IsWifi RunPlatform IsEditor ClearMemory ClearChild GetComponentInChildrenByName " +
                "RectTransform_GetWorldCorners LoadSpriteFile SaveTexture GetAnimatorClip SetOverrideAnimator " +
                "OverrideAnimatorClipNew Bezier ChangeEnumerableToList ChangeEnumerableToDic GetTypeByString TweenToFloat");
            // Host code can set these, as the log tests do with LogClock to freeze the time, but a
            // script must not reach them.
            Hidden("Vellumark", "Util", "LogClock LogPrefix WriteLog");
            Extra("Vellumark", "AppManager", "RootTag", "read-only constant: the tag (\"AppManager\") of the root object every manager's Instance looks for");
            Extra("Vellumark", "AppSettings", "Set", "the pair of Get, with which the download screen reads the sample server's address");
            Extra("Vellumark", "PinyinText", "SetReading ClearReadings GetReading Of Caption Syllables",
                "pinyin for the sample app's captions (content/lua/ui/pinyin.lua), never typed by hand");
            Visible("Vellumark", "LuaManager", "InitStart DoFile DoString CallFunction LuaGC Close");
            // A dotted owner without members is a single row for that path; it fits a class with
            // just one name to test.
            Hidden("Vellumark", "LuaLoader.ReadZipFile");
            // With module and owner both empty, the path is the bare name, looked up straight in
            // the globals. The event tables must be there from the machine's set-up, since the
            // census does not run InitStart.
            Visible("", "", "print logDebug logInfo logWarning logError UpdateBeat LateUpdateBeat FixedUpdateBeat");
            Visible("Vellumark", "InjectionBehaviour", "FindInjection GetInjectionNames InjectionDict");
            // FindInjection, GetInjectionNames and InjectionDict are listed again although
            // InjectionBehaviour has them too, because a row tests a name through the class it
            // gives and through no other.
            Visible("Vellumark", "LuaBehaviour", "classPath arg FindInjection GetInjectionNames InjectionDict");
            Visible("Vellumark", "LuaBehaviourCollision", "canCollision classPath arg");
            Hidden("Vellumark", "AnimatorEvent");
            Visible("Vellumark", "TimerManager", "AddTimer AddRealTimer Delay RealDelay TickTimer RealTickTimer RemoveTimer TimerHandle");
            // A nested class can be hidden while its sibling TimerHandle is visible, so each has a
            // row of its own.
            Hidden("Vellumark", "TimerManager.Timer");
            // The dotted owner makes a walk of four steps, Vellumark, TimerManager, TimerHandle
            // and the member. HostType finds the type for the bare object by trying the last step
            // as a nested class.
            Visible("Vellumark", "TimerManager.TimerHandle", "id groupID SetGroupID Stop New");
            Visible("Vellumark", "ByteBuffer",
                "New Length Close WriteByte WriteShort WriteInt WriteLong WriteFloat WriteDouble WriteStringWithLen " +
                "WriteString WriteBytesWithLen WriteBytes WriteBuffer Append ReadByte ReadShort ReadInt ReadLong ReadFloat " +
                "ReadDouble ReadString ReadBytes ReadBuffer ChangeToRead ChangeToWrite RemainLength GetRemain ToBytes " +
                "ToString SeekBack Flush");

            // ---- resources and scenes
            Hidden("Vellumark", "AssetBundleManifest");
            Visible("Vellumark", "AssetBundleManager", "LoadDeps UnloadAllDeps Load LoadAsync Unload UnloadUnusedAssetsBundle UnloadAll");
            Visible("Vellumark", "ResourceManager",
                "LoadDeps UnloadAllDeps LoadAsset LoadSprite LoadAssetAsync LoadSpriteAsync AddReference RemoveReference " +
                "UnloadUnusedAssetsBundle UnloadUnusedAssets ClearMemory autoClearTime UpdateMode ReadFile ReadText " +
                "ReadTextFromStreaming ReadFileAsync ReadTextAsync ReadTextureAsync LoadTextureFile LoadTextureFileAsync " +
                "LoadSpriteFile LoadSpriteFileAsync FileMd5");
            Visible("Vellumark", "SceneManager", "LoadScene LoadSceneAsync onSceneLoaded");
            Extra("Vellumark", "AssetBundleManager", "MAX_LOADING", "read-only constant: how many archive loads run at once");
            Extra("Vellumark", "ResourceManager", "AssetNameOf ArchiveNameOf TextureFormatFor FormatRgb FormatRgba",
                "the path rules the loads apply (asset and archive names, texture format by extension): scripts can check a path before loading");
            Extra("Vellumark", "ResourceManager", "GetReferencedAssetNames GetReferencedBundleNames AssetReference",
                "read-only copies of what the reference counts hold; AssetReference is the handle AddReference gives");
            Extra("Vellumark", "ResourceManager.AssetReference", "IsAlive", "whether the object a reference holds still lives");
            Extra("Vellumark", "SceneManager", "SceneNameOf ArchiveNameOf MarkerName", "the scene path rules of the loads, as for assets");
            Extra("Vellumark", "LoadingBar", "Show SetProgress Hide Current Progress", "the sample app's loading screen drives it from script");
            // The module is empty but the owner is not, so these paths start at a global class
            // table: XXTEA.Encrypt.
            Visible("", "XXTEA", "Encrypt EncryptToBase64String Decrypt DecryptToString DecryptBase64String DecryptBase64StringToString");

            // ---- character writing
            Visible("CharacterDraw", "CharacterInfo", "New character strokes medians paths");
            // The class has visible names as well, so these rows do reach its table and test the
            // three members themselves.
            Hidden("CharacterDraw", "CharacterInfo", "convertStroke parseStringToVector2 generateListPointsInCurve");
            Extra("CharacterDraw", "CharacterInfo", "MaxCoordinate MaxCurveSamples MaxOutlinePoints",
                "read-only limits the stroke reader enforces, so a script can check data before a load");
            Visible("CharacterDraw", "Stroke", "Init canvasRenderer canvasGroup Equals");
            Hidden("CharacterDraw", "Stroke", "material defaultSize");
            Extra("CharacterDraw", "Stroke", "Fill filled", "fills a traced stroke solid, as the writing board does when a stroke is done; filled reads it back");
            Hidden("CharacterDraw", "Triangulator");
            Visible("CharacterDraw", "StrokePainter", "Init Reset Paint ClearRender GetRenderTex SetBrushColor ClearRenderTex image alpha0 Equals");
            Hidden("CharacterDraw", "StrokePainter",
                "CreateBrushMaterial PaintPoint brushShader brushMat brushTex brushColor brushSize brushLerpSize lastPoint " +
                "canvasSize renderTex renderTexList");
            Visible("CharacterDraw", "Brush",
                "InitBrushPath SetPainter PlayBrushPath StartPaint PointerDown BeginDrag Drag EndDrag PointerEnter PointerExit " +
                "pathTween lookAtPoint paintPoint handImage effect enterBox Equals");
            Hidden("CharacterDraw", "Brush",
                "LookAt GetPathLength _autoPaint _Delay painter length progress canDrag draging onPaintComplete onPaintBegin " +
                "onPaintDrag onPaintEnd dragPoint eventData pointerEnter");
            Extra("CharacterDraw", "Brush", "MaxPointerDistance FinishDistance", "read-only constants of the tracing rule");
            Visible("CharacterDraw", "Character",
                "CreateCharacter ClearCharacter CreateStroke CreatePaintStroke InitStrokePainter CreateBrush PlayBrushPath " +
                "PlayAllBrushPath ClearBrushPath PaintBrushPath PaintAllBrushPath StartPaint StartPaintAll ClearPainter " +
                "jsonTextAsset offsetY canvasSize strokePrefab strokeParent strokeDefaultMat strokePaintMat strokeColor " +
                "minDistance painter brushShader brushTex brushColor brushSize brushParent brushPrefab speed maxTime Equals");
            Hidden("CharacterDraw", "Character", "SetCharacterInfo _Delay characterInfo strokeList paintStrokeList brushList");
            Extra("CharacterDraw", "Character", "Info StrokeCount", "read-only: the parsed strokes, for the writing screen's progress");
            Extra("CharacterDraw", "Character", "SetTraceCallbacks TraceStroke", "the writing screen's tracing: one brush and one set of callbacks for all strokes of a character");
            Extra("CharacterDraw", "BrushShader", "MakeSoftBrush MakeClear Name DesignSize", "the brush picture and shader a script can give a Character's brushTex and brushShader");
            Extra("CharacterDraw", "WritingBoard",
                "Build LoadCharacter SetStatus SetProgress SetInkColor PointerOnBoard PointerDistance Select TilePinyinLabel IsMarked status statusPinyin counter " +
                "progressFill bigCharacter bigPinyin selected onPick onReplay StrokeArchive BoardSide",
                "the sample app's writing screen is built from script on it");

            // ---- speech evaluation
            Visible("Vellumark", "PinyinManager", "GetCharPinyin GetStringPinyin New");
            // The module itself contains a dot. That needs no special care, because the path is
            // split at each dot and the walk goes through morvesti and then qelk.
            Visible("morvesti.qelk", "PinyinFormat",
                "None CAPITALIZE_FIRST_LETTER LOWERCASE UPPERCASE WITH_U_AND_COLON WITH_V WITH_U_UNICODE WITH_TONE_MARK " +
                "WITHOUT_TONE WITH_TONE_NUMBER");
            Hidden("morvesti.qelk", "Sondravik");
            Hidden("morvesti.qelk", "SondravikName");
            Hidden("morvesti.qelk", "PinyinUtil");
            // The last step here may be a class or any other table; the check is the same, that
            // nothing is found under the name.
            Hidden("morvesti.qelk", "data");
            Hidden("morvesti.qelk", "exception");
            Visible("Vellumark", "AtomCharInfo", "New Text Pinyin OneBlurPinyin TwoBlurPinyin IsPunctuation IsEnglish IsSeparator");
            Hidden("Vellumark", "AtomCharInfo", "BLUR_INITIAL BLUR_FINAL chars");
            Visible("Vellumark", "CharInfo", "New KeyChar SimilarChars Score MatchedChar MatchedPinyin AddSimilarChar Compare");
            Hidden("Vellumark", "CharInfo", "ScoreInfo GetAtomCharScore GetPinyinScore");
            Visible("Vellumark", "SentenceInfo", "New Text CharInfoArray Score CharCount MatchedCount Compare ToSimple");
            Hidden("Vellumark", "SentenceInfo", "StringToArray StringToCharInfoArray SetCount");
            Visible("Vellumark", "SimpleSentenceInfo", "New Text CharInfoArray Score CharCount MatchedCount");
            Visible("Vellumark", "SimpleCharInfo", "New Text Score IsWord Matched");

            // ---- HTTP
            Visible("Vellumark", "HttpManager",
                "TIMEOUT MAX_WORKING DEBUG Stop StopAll Get GetBytes GetTexture2D Post PostWithString PostWithData Upload Download");
            Hidden("Vellumark", "HttpManager", "AddJob Log Request HeadersJsonToDict SetHeader JobInfo");
            Hidden("Vellumark", "HttpManager", "TextureDecoder");
            Extra("Vellumark", "HttpManager", "MAX_BODY_SIZE", "read-only: the most bytes one answer may hold before the job fails; the one cap of the HTTP and web-request managers");
            Visible("Vellumark", "WWWManager", "Get Stop StopAll TIMEOUT MAX_WORKING");
            Hidden("Vellumark", "WWWManager.DataType");

            // ---- device SDK bridge
            Visible("Vellumark", "SDKUtil", "IsExistFile ReadFile ReadText GetDeviceId GetBrand GetModel GetIMEI GetAndroidId GetPhoto GetIDFA");
            // The two names differ in the case of their first letter alone. Lua and the walk are
            // case-sensitive, so they are two separate rows.
            Visible("Vellumark", "SDKManager", "onCommonMsg OnCommonMsg");
            Visible("Vellumark", "PermissionsSDK", "ApplyRecord ApplyReadPhoneState CheckReadPhoneState OpenSetting");
            Visible("Vellumark", "AsrSDK", "Init StartListening StopListening Cancel");
            Visible("Vellumark", "PagewickSDK",
                "Init RequestOrder CheckIsDownloaded Download PauseDownload Open Delete DeleteAll Decompress GetDeviceId IsDebug GetBookRootDir");
            // The list mixes methods with callbacks. A callback that nobody has set reads as nil
            // and still counts as found, because the probe asks whether the bridge knows the name
            // and not whether it has a value.
            Visible("Vellumark", "Zandolin",
                "GetTidewellConfig PreInitZandolin InitZandolin IsThirdInstalled LaunchThird LaunchURLScheme InitTidewell " +
                "InitLogin CheckEnvAvailable AuthLogin QuitLoginPage InitShare ShareWeb ShareMin ShareImage InitPush SetTag " +
                "DeleteTag DeleteAllTag SetAlias RemoveAlias GetTidewellDeviceToken PushMessage CopyToClipboard " +
                "GetClipboardContent ShowWebView GetDeviceUniqueIdentifier IsChatAppInstalled LaunchMini OnCommonMsg " +
                "envAvailableCallback startAuthPageFailedCallback authLoginCallback userCancelLoginCallback " +
                "userChangeLoginMethodCallback shareCallback initPushResultCallback pushMessageCallback " +
                "modifyPushConfigCallback deviceUniqueIdentifierCallback onWebViewClose onWebViewMsg onWebViewLogin " +
                "onCommonMsg Instance Awake");
            // Awake is in the visible list and CallAwake is not; names are compared whole, so the
            // two rows do not affect each other.
            Hidden("Vellumark", "Zandolin", "CallAwake");
            Visible("Vellumark", "CrashSDK", "RegisterExceptionHandler PostCatchedException SetUserId");
            Extra("Vellumark", "CrashSDK", "Registered", "read-only: whether the crash handler is in place");

            // ---- UI widgets
            Visible("", "BookCurl",
                "Init ShowPage OnBeginDrag OnDrag OnEndDrag BeginAutoCurl EndAutoCurl SetAutoCurl onCurlBegin onCurlEnd " +
                "onCurlFinished clipTrans clipNode pagesParent rightTrigger leftTrigger shadowL shadowR pages pageCount " +
                "pageIndex corners bottomCenter topCenter curentCorner targetCorner");
            // The name is tested as a global and again under Vellumark, since a class kept out of
            // one place could still turn up in the other.
            Hidden("", "FlipMode");
            Hidden("Vellumark", "FlipMode");
            // BookCurl is promised as a global above; this row makes sure it is not reachable by a
            // second path through the module.
            Hidden("Vellumark", "BookCurl");
            Extra("", "BookCurl", "CreateLayout AddPage", "the sample book screen builds its book from script (no scene editor here)");
            Extra("", "BookCurl", "ClampCorner Fold SettleDistance FollowFactor", "side-effect-free geometry of the curl (corner clamp, fold line) and its two constants, for scripts that drive a turn");
            Visible("", "UIButtonExtension",
                "onLongWaitTime onLongContinue onPressScale onPressScaleValue scaleAnimTime onPressBrightness " +
                "onPressBrightnessValue onPressWaitTime onPressGlobalWaitTime onDisabledBrightnessValue " +
                "onDisabledSaturationValue shader onClick onLongClick onDown onUp onEnter onExit isDown isEnter " +
                "OnPointerClick OnPointerDown OnPointerUp OnPointerEnter OnPointerExit OnSubmit IsInteractable ButtonClickedEvent");
            // Several of these differ little from visible names, such as Down from onDown and
            // isDown; the exact spelling decides which list a name belongs to.
            Hidden("", "UIButtonExtension", "Press Down Up Enter Exit LongClick grow scale OnFinishSubmit SetLight CreateMaterial");
            Extra("", "UIButtonExtension", "ResetGlobalGuard", "forgets the last click of any button: a screen that opens afresh takes its first click at once");
            Hidden("", "HyperlinkText");
            Hidden("", "TextSpacing");
            Visible("Vellumark", "EventTriggerListener",
                "Get OnPointerEnter OnPointerExit OnPointerDown OnPointerUp OnPointerClick OnInitializePotentialDrag " +
                "OnBeginDrag OnDrag OnEndDrag OnDrop OnScroll OnUpdateSelected OnSelect OnDeselect OnMove OnSubmit OnCancel " +
                "onClick onBeginDrag onCancel onDeselect onDrag onDrop onEndDrag onInitializePotentialDrag onMove " +
                "onPointerClick onPointerDown onPointerEnter onPointerExit onPointerUp onScroll onSelect onSubmit onUpdateSelected");
            Visible("Vellumark", "ClickListener", "Get OnPointerClick onClick");
            Visible("", "FrameAnimation", "spriteArray durationTime delayTime showOnStartFlag isLoop isStop isSetNativeSize");
            Extra("", "FrameAnimation", "frameIndex", "read-only: the frame shown");
            Visible("", "EnhancedInputField", "onInputValueChanged onEndEditChanged characterLimit text");
            Visible("Vellumark", "EScrollerControl", "GetCellView GetCellViewSize GetNumberOfCells getCellView getCellViewSize getNumberOfCells");
            // inherited from LuaBehaviour: named for it and every class derived from it
            Visible("Vellumark", "EScrollerControl", "classPath arg FindInjection GetInjectionNames InjectionDict");
            Extra("Vellumark", "BackButton", "Create Current Size Fill Caption FontSize Margin", "the one back button every screen puts up from script");
            Extra("Vellumark", "RoundedSprite", "Size Radius Border", "rounded panels of the sample app's UI kit");
            Extra("Vellumark", "TextWidgets", "AddLinkText AddSpacing", "hyperlink text and letter spacing put on a text from script (they are not script classes themselves)");
            Extra("Vellumark", "PictureSource", "Register Has Texture Sprite", "pictures the sample app paints in code reach scripts by name");
            Visible("Vellumark", "EScrollerCellView", "RefreshCellView refreshCellView");

            // ---- audio tools; the sample audio screen builds its spectrum from script, so the spectrum and its
            // UI bars stay visible (the other visualisers are placed by scenes only)
            Visible("Vellumark", "WavUtility", "ToAudioClip FromAudioClip BitDepth");
            Visible("Vellumark", "AudioUtility", "LoadAudioClip Mp3ToWav WavToMp3");
            // No members are listed, so this row and the next test that the class resolves and say
            // nothing about what is in it.
            Visible("Vellumark", "AudioSpectrum");
            Visible("Vellumark", "AudioSpectrumUI");
            foreach (string v in new[] { "AudioVisable", "MyAudioVisable", "AudioVisualization2D", "ParamCube" })
                Hidden("Vellumark", v);

            // ---- demo scenes: components of test scenes only
            Extra("", "DemoScenes", "Back Register EnsureUploadFile Names Captions UploadServer All onBack BackScene Asr Animator Player Waypoints Timing Spectrum",
                "the sample app's demo list opens the demo scenes from script");
            // The empty module makes these bare globals, so each row checks that no global of that
            // name exists.
            foreach (string d in new[] { "AsrDemo", "FileUpDownLoad", "AnimatorDemo", "PlayerTest", "CameraRoam", "Delay",
                                         "DelayedDestroyController", "FrameRateCounter", "WaypointCam", "FlyCam",
                                         "AudioSourceGetSpectrumDataExample" })
                Hidden("", d);

            // ---- the engine types the script conventions name
            Visible("Engine", "GameObject", "New");
            Visible("Engine", "Vector3", "New");
            // SceneManagement stands in the owner's place, so the two names are looked up one step
            // deeper. This SceneManager is reached by another path than the one in Vellumark and
            // has its own row.
            Visible("Engine", "SceneManagement", "SceneManager LoadSceneMode");
            Visible("Engine", "Random", "InitState Range value"); // the engine's shared generator Util's random numbers draw from
        }

        // Lua side: resolve and probe every row; returns the rows that disagree.
        const string CensusScript = @"
            local rows, probes = ...
            local function probeHas(obj, k)
              local ok, err = pcall(function() return obj[k] end)
              return ok or not tostring(err):find('has no member', 1, true)
            end
            local function tableHas(t, k)
              if t[k] ~= nil then return true end
              local marker = function() end
              local ok = pcall(function() t[k] = marker end)
              if not ok then return true end
              local kept = rawget(t, k) ~= nil
              if kept then rawset(t, k, nil) else pcall(function() t[k] = nil end) end
              return not kept
            end
            local function has(owner, k)
              local tv = type(owner)
              if tv == 'table' then
                if tableHas(owner, k) then return true end
                local probe = probes[owner]
                return probe ~= nil and probeHas(probe, k)
              end
              if tv == 'userdata' then return probeHas(owner, k) end
              return false
            end
            local function resolves(path)
              local v = _G
              for part in path:gmatch('[^%.]+') do
                if not has(v, part) then return false end
                v = v[part]
                if v == nil then return true end   -- an existing member that holds nil ends the walk
              end
              return true
            end
            local wrong = {}
            for i = 1, #rows do
              local r = rows[i]
              if resolves(r.path) ~= r.visible then wrong[#wrong + 1] = r.path .. (r.visible and ': missing' or ': visible') end
            end
            return table.concat(wrong, '\n')
        ";

        /// <summary>
        /// Needs no script machine: it reads the table alone, and the names of an entry are the
        /// message if its reason is null or blank.
        /// </summary>
        [Fact]
        public void Every_extra_name_says_why_it_is_kept()
        {
            Assert.All(Extras, e => Assert.False(string.IsNullOrWhiteSpace(e.Reason), e.Names));
        }

        /// <summary>
        /// Builds the dotted path the script walks: module "" and name "print" give "print", while
        /// "Vellumark" and "Util.md5" give "Vellumark.Util.md5".
        /// </summary>
        static string PathOf((string Module, string Name, bool Visible) r) => r.Module == "" ? r.Name : r.Module + "." + r.Name;

        [Fact]
        public void Every_name_the_framework_promises_scripts_resolves_and_every_kept_name_does_not()
        {
            // The tagged object must exist first, because Instance finds the manager through it.
            // The machine is ready as soon as Instance is read, so no Main.lua is needed.
            new GameObject("root") { tag = "AppManager" };
            LuaState lua = SingletonMono<LuaManager>.Instance.lua;

            // Both tables are globals of the machine under test and share its name space with the
            // rows, so the census_ prefix keeps them clear of the names being probed.
            lua.DoString("census_rows = {}; census_probes = {}");
            foreach (var r in Rows)
            {
                // Path and flag travel through two globals that are overwritten for each row. The
                // DoString after them copies both into a new table at once, so the order of these
                // three calls matters.
                lua.SetGlobal("census_path", PathOf(r));
                lua.SetGlobal("census_visible", r.Visible);
                lua.DoString("census_rows[#census_rows + 1] = { path = census_path, visible = census_visible }");
            }
            // a bare object of every class that has rows, keyed by its class table, for the instance members
            foreach (string owner in Rows.Select(r => PathOf(r)).Select(p => p[..Math.Max(0, p.LastIndexOf('.'))]).Distinct())
            {
                // The owner is the path up to its last dot: "Vellumark.Util.md5" gives
                // "Vellumark.Util". A bare global has no dot, so LastIndexOf gives -1, Max makes
                // it 0, and the empty owner yields no type.
                Type t = HostType(owner);
                // An object cannot be made of an abstract type, and C# static classes count as
                // abstract. Enums and value types are left out as well; for the skipped owners the
                // class table alone decides.
                if (t == null || t.IsAbstract || t.IsEnum || t.IsValueType) continue;
                // Fields of such an object hold zero or null, so reading a property may throw
                // inside its getter. The script takes just the "has no member" error as proof of
                // absence, so such a failure still counts as found.
                lua.SetGlobal("census_probe", RuntimeHelpers.GetUninitializedObject(t));
                // The class table itself is the key, because the walk holds that table when it
                // looks for a probe. A hidden class gives nil, which Lua refuses as a key, hence
                // the test. The single census_probe global can be overwritten on the next pass,
                // since census_probes keeps its own reference.
                lua.DoString($"local cls = {LuaPath(owner)}; if cls ~= nil then census_probes[cls] = census_probe end");
            }
            // Runs after both tables are complete. The script gives one line per disagreement: the
            // path, then ": missing" for a promised name that does not resolve or ": visible" for
            // a hidden one that does.
            string wrong = Run(lua);
            Assert.True(wrong == "", "names that disagree with the table:\n" + wrong);
        }

        /// <summary>
        /// For a table, the script first reads the name; if that gives nil, it assigns a marker
        /// function and looks with rawget whether it landed in the table. If so, the name was
        /// unknown and the marker is removed, or later rows would find it. A hidden global such as
        /// FlipMode goes this way: nil, marker stored, marker removed, not found. A name unknown to
        /// the table is then tried on the bare object of that class.
        /// </summary>
        static string Run(LuaState lua)
        {
            // Handing the script over as a global value avoids quoting it inside another Lua
            // string.
            lua.SetGlobal("census_script", CensusScript);
            // The two tables arrive in the chunk as its "..." arguments. With assert, a script
            // that does not compile raises its message, and the "=" makes errors name the chunk
            // plainly as census. With no disagreement, table.concat gives an empty string and not
            // nil, so the cast holds.
            return (string)lua.DoString("return assert(loadstring(census_script, '=census'))(census_rows, census_probes)")[0];
        }

        // "Vellumark.TimerManager.TimerHandle" -> Vellumark.TimerManager["TimerHandle"] (each step may be lazily bound)
        static string LuaPath(string dotted) => string.Join("", dotted.Split('.').Select((p, i) => i == 0 ? p : $"['{p}']"));

        /// <summary>
        /// Assembly.GetType with a plain name searches just its own assembly, so the one with the
        /// framework classes and the one with the engine classes are both asked.
        /// </summary>
        static readonly System.Reflection.Assembly[] HostAssemblies = { typeof(AppManager).Assembly, typeof(GameObject).Assembly };

        // The host class a script path names, when there is one (outer classes joined to nested ones by '+').
        static Type HostType(string path)
        {
            // An owner of "" comes from the bare globals; Assembly.GetType throws on an empty
            // name, so it must not get that far.
            if (path.Length == 0) return null;
            var parts = path.Split('.');
            // Tries the longest namespace first and turns one more dot into '+' on each pass. For
            // "Vellumark.TimerManager.TimerHandle", cut 3 asks for the name unchanged and finds
            // nothing; cut 2 asks for "Vellumark.TimerManager+TimerHandle" and finds the nested
            // class.
            for (int cut = parts.Length; cut >= 1; cut--)
            {
                string name = string.Join(".", parts.Take(cut)) + string.Concat(parts.Skip(cut).Select(p => "+" + p));
                foreach (var a in HostAssemblies)
                    if (a.GetType(name) is { } t) return t;
            }
            // Reached for paths that name no class, such as the module "Vellumark" as the owner of
            // a row for a whole class. The caller then makes no bare object.
            return null;
        }
    }
}
