// A census of the pinyin the sample app shows: the app started from its archives as the desktop program
// starts it, every menu screen, the writing lesson, every page of the book, the word list scrolled to its end
// and every demo scene opened, and at each stop every text of every loaded scene checked. A text that carries
// pinyin (a tone-marked letter) must equal the reading of its Chinese text as the oracle below makes it: the
// first reading of each hanzi straight from the pinyin library, except where the app's reading overrides
// (content/lua/ui/readings.lua, read here from the file) name the word's reading. Where the Chinese stands:
// before the pinyin in the same text ("写字 xiě zì"), or in a sibling text (a title and its pinyin line, a
// tile's character and its pinyin); a character of a row of cells is read within the row's sentence.
// At every stop the census also looks at every text a child sees (active, not the developer's view of a bench):
// each Chinese text has its pinyin line (in the same text or beside it); no text shows Latin words but pinyin,
// the short glosses after a title's pinyin ("xiě zì · write") and a short allow-list; and each text reads at a
// contrast of 4.5:1 or more against what is behind it (the WCAG relative-luminance ratio), rich-text colours
// included.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using morvesti.qelk;
using Vellumark.Tests.Resources;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class PinyinCensusTests : IDisposable
    {
        readonly ContentFixture _fx = new();

        public PinyinCensusTests()
        {
            Screen.SetSize(1280, 800);
            _fx.InstallSampleApp();
        }

        public void Dispose()
        {
            PinyinText.ClearReadings();
            _fx.Dispose();
        }

        [Fact]
        public void Every_pinyin_shown_is_the_library_reading_of_its_Chinese_unless_the_data_names_one()
        {
            var census = new Census(Census.ReadOverrides(Path.Combine(RepoPaths.Root, "content/lua/ui/readings.lua")));
            Engine.SceneManagement.SceneManager.LoadScene(BuiltInScenes.Main);
            Assert.True(ContentFixture.RunUntil(() => LoadingBar.Current != null), "no loading bar\n" + _fx.Log);
            census.Check("loading bar");
            Assert.True(ContentFixture.RunUntil(() => GameObject.Find("MenuScreen/writeButton") != null), "the menu did not come up\n" + _fx.Log);
            FrameDriver.Run(2);
            census.Check("first screen");

            var lua = SingletonMono<LuaManager>.Instance;
            lua.DoString(@"
                local FirstScreen = require('ui.FirstScreen')
                local kit = require('ui.kit')
                function menuKeys() return table.concat(FirstScreen.order, ',') end
                function openEntry(key) kit.open(FirstScreen.entries[key].open) end
                function closeCurrent() local top = kit.top(); if top then kit.close(top) end end
            ", "census");
            foreach (var key in ((string)lua.CallFunction("menuKeys")[0]).Split(','))
            {
                lua.CallFunction("openEntry", key);
                FrameDriver.Run(20);
                census.Check(key);
                switch (key)
                {
                    case "write":
                        var status = GameObject.Find("WritingScreen").GetComponentInChildren<CharacterDraw.WritingBoard>().status;
                        Assert.True(ContentFixture.RunUntil(() => status.text.StartsWith("轮到你了")), status.text);
                        census.Check("write, tracing");
                        break;
                    case "read":
                        // Scored with a wrong tone: the status, the score and the tiles' colours.
                        DesktopPlugin.QueueSpeech("我是打人");
                        GameObject.Find("ReadScreen/SayButton").GetComponent<Button>().onClick.Invoke();
                        FrameDriver.Run(40);
                        census.Check("read, scored");
                        // The second and third sentences too: 朋友 reads as it does in the word list.
                        for (int i = 0; i < 2; i++)
                        {
                            GameObject.Find("ReadScreen/NextButton").GetComponent<Button>().onClick.Invoke();
                            FrameDriver.Run(2);
                            census.Check("read, sentence " + (i + 2));
                        }
                        break;
                    case "words":
                        foreach (var (at, where) in new[] { (6 * 120, "the middle"), (100000, "the end") })
                        {
                            GameObject.Find("ListScreen/List").GetComponent<ScrollList>().ScrollPosition = at;
                            FrameDriver.Run(4);
                            census.Check("words, scrolled to " + where);
                        }
                        break;
                }
                lua.CallFunction("closeCurrent");
                FrameDriver.Run(3);
            }
            foreach (var demo in DemoScenes.Names)
            {
                lua.DoString($"DemoScenes.Open('{demo}')", "census");
                FrameDriver.Run(10);
                census.Check(demo);
                DemoScenes.Back();
                // Back from a demo lands on the demo list over the menu; closing it shows the menu.
                Assert.True(ContentFixture.RunUntil(() => GameObject.Find("DemosScreen/" + demo + "Button") != null), "no demo list after " + demo);
                lua.CallFunction("closeCurrent");
                Assert.True(ContentFixture.RunUntil(() => GameObject.Find("MenuScreen/writeButton") != null), "no menu after " + demo);
            }

            Assert.True(census.Faults.Count == 0, "pinyin that is not the library's reading:\n" + string.Join("\n", census.Faults));
            Assert.True(census.Unread.Count == 0, "Chinese shown without its pinyin:\n" + string.Join("\n", census.Unread.Distinct()));
            Assert.True(census.Latin.Count == 0, "Latin words shown to a child:\n" + string.Join("\n", census.Latin.Distinct()));
            Assert.True(census.Faint.Count == 0, "text below 4.5:1:\n" + string.Join("\n", census.Faint.Distinct()));
            // The census saw pinyin everywhere it looked (a stop with none would mean it looked at nothing).
            var empty = census.CheckedPerStop.Where(kv => kv.Value == 0).Select(kv => kv.Key).ToList();
            Assert.True(empty.Count == 0, "no pinyin seen at: " + string.Join(", ", empty));
            foreach (var word in new[] { "péng you", "yí biàn", "xiǎo shí yàn", "lún dào nǐ le: tuō zhe máo bǐ xiě" })
                Assert.True(census.Seen.Any(s => s.Contains(word)), "never shown: " + word);
        }

        /// <summary>Checks the texts of every loaded scene against the oracle.</summary>
        sealed class Census
        {
            const string Marked = "āáǎàēéěèīíǐìōóǒòūúǔùǖǘǚǜü";
            static readonly Dictionary<char, string> Punct = new()
            { ['，'] = ",", ['、'] = ",", ['。'] = ".", ['！'] = "!", ['？'] = "?", ['：'] = ":", ['；'] = ";", ['!'] = "!", [','] = ",", ['.'] = ".", [':'] = ":", ['?'] = "?" };

            readonly Dictionary<string, string[]> _overrides;
            public readonly List<string> Faults = new();
            public readonly List<string> Seen = new();
            public readonly Dictionary<string, int> CheckedPerStop = new();
            public readonly List<string> Unread = new(), Latin = new(), Faint = new();

            /// <summary>Latin words a child may see besides pinyin and title glosses.</summary>
            static readonly HashSet<string> Allowed = new() { "Vellumark", "F3" };
            static readonly Regex Tag = new("<[^>]*>"), ColorTag = new("<color=([^>]+)>"), Word = new("[A-Za-z0-9\u00C0-\u024F]*[A-Za-z\u00C0-\u024F][A-Za-z0-9\u00C0-\u024F]*");
            static HashSet<string> s_syllables;

            public Census(Dictionary<string, string[]> overrides) { _overrides = overrides; }

            /// <summary>Every toneless syllable of the reading table (ü written as ü).</summary>
            static HashSet<string> Syllables()
            {
                if (s_syllables != null) return s_syllables;
                var set = new HashSet<string>();
                for (char c = '\u4E00'; c <= '\u9FA5'; c++)
                {
                    try { set.Add(Sondravik.GetFirstPinyin(c, PinyinFormat.WITHOUT_TONE | PinyinFormat.WITH_U_UNICODE)); }
                    catch (Exception) { }
                }
                return s_syllables = set;
            }

            static string Toneless(string w)
            {
                var sb = new StringBuilder();
                foreach (char c in w.ToLowerInvariant())
                {
                    int k = "āáǎàēéěèīíǐìōóǒòūúǔù".IndexOf(c);
                    sb.Append(k >= 0 ? "aeiou"[k / 4] : "ǖǘǚǜ".IndexOf(c) >= 0 ? 'ü' : c);
                }
                return sb.ToString();
            }

            /// <summary>The override entries of the data file: "word syllable syllable".</summary>
            public static Dictionary<string, string[]> ReadOverrides(string path)
            {
                var map = new Dictionary<string, string[]>();
                foreach (Match m in Regex.Matches(File.ReadAllText(path), "^\\s*\"(\\S+) ([^\"]+)\",", RegexOptions.Multiline))
                    map[m.Groups[1].Value] = m.Groups[2].Value.Split(' ');
                Assert.NotEmpty(map);
                return map;
            }

            static bool IsHanzi(char c) => c >= '\u4E00' && c <= '\u9FA5';
            static bool HasMarks(string s) => s.IndexOfAny(Marked.ToCharArray()) >= 0;

            /// <summary>One syllable per hanzi of the text, overrides first (longest word at each place).</summary>
            public List<string> Syllables(string text)
            {
                var result = new List<string>();
                for (int i = 0; i < text.Length;)
                {
                    var word = _overrides.Keys.Where(w => string.CompareOrdinal(text, i, w, 0, w.Length) == 0).OrderByDescending(w => w.Length).FirstOrDefault();
                    if (word != null) { result.AddRange(_overrides[word]); i += word.Length; continue; }
                    if (IsHanzi(text[i])) result.Add(Sondravik.GetFirstPinyin(text[i], PinyinFormat.WITH_TONE_MARK));
                    i++;
                }
                return result;
            }

            /// <summary>The pinyin line of a Chinese text: syllables and Latin words spaced, punctuation attached.</summary>
            public string Reading(string text)
            {
                var syllables = Syllables(text);
                var sb = new StringBuilder();
                int next = 0;
                for (int i = 0; i < text.Length;)
                {
                    char c = text[i];
                    var word = _overrides.Keys.Where(w => string.CompareOrdinal(text, i, w, 0, w.Length) == 0).OrderByDescending(w => w.Length).FirstOrDefault();
                    int take = word?.Length ?? (IsHanzi(c) ? 1 : 0);
                    if (take > 0)
                    {
                        for (int k = 0; k < take; k++) { if (sb.Length > 0) sb.Append(' '); sb.Append(syllables[next++]); }
                        i += take;
                    }
                    else if (Punct.TryGetValue(c, out var p)) { sb.Append(p); i++; }
                    else if (char.IsAsciiLetterOrDigit(c))
                    {
                        if (sb.Length > 0) sb.Append(' ');
                        while (i < text.Length && char.IsAsciiLetterOrDigit(text[i])) sb.Append(text[i++]);
                    }
                    else i++;
                }
                return sb.ToString();
            }

            public void Check(string stop)
            {
                int n = 0;
                var roots = new List<GameObject>();
                for (int i = 0; i < Engine.SceneManagement.SceneManager.sceneCount; i++)
                    roots.AddRange(Engine.SceneManagement.SceneManager.GetSceneAt(i).GetRootGameObjects());
                if (LoadingBar.Current != null && !roots.Contains(LoadingBar.Current)) roots.Add(LoadingBar.Current);
                foreach (var text in roots.Where(r => !r.IsDestroyed).SelectMany(r => r.GetComponentsInChildren<Text>(true)).Distinct())
                {
                    if (text.IsDestroyed || string.IsNullOrEmpty(text.text) || !HasMarks(text.text)) continue;
                    foreach (var segment in text.text.Split(" · "))
                    {
                        if (!HasMarks(segment)) continue;
                        n++;
                        Seen.Add(segment);
                        string fault = Judge(text, segment.Trim());
                        if (fault != null) Faults.Add($"{stop}: {Path(text.transform)} \"{text.text}\": {fault}");
                    }
                }
                CheckedPerStop[stop] = n;
                foreach (var text in roots.Where(r => !r.IsDestroyed && r.activeInHierarchy).SelectMany(r => r.GetComponentsInChildren<Text>()).Distinct())
                {
                    if (text.IsDestroyed || !text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
                    string where = $"{stop}: {Path(text.transform)} \"{text.text}\"";
                    string plain = Tag.Replace(text.text, "");
                    if (plain.Any(IsHanzi) && !HasItsPinyin(text, plain)) Unread.Add(where);
                    foreach (var w in LatinWords(plain)) Latin.Add(where + ": " + w);
                    string faint = Contrast(text);
                    if (faint != null) Faint.Add(where + ": " + faint);
                }
            }

            // Its own text carries the reading after the Chinese, or a sibling text is its reading (a gloss may follow).
            bool HasItsPinyin(Text text, string plain)
            {
                string want = Reading(plain);
                if (want.Length == 0) return true;
                if (HasMarks(plain) || plain.Contains(want)) return true;
                foreach (Transform sib in text.transform.parent)
                {
                    var other = sib.GetComponent<Text>();
                    if (other == null || other == text || !other.isActiveAndEnabled) continue;
                    string o = Tag.Replace(other.text, "");
                    if (o == want || o.StartsWith(want + " · ")) return true;
                    // one character of a row of cells
                    if (plain.Length == 1 && other.text.Length > 0 && !other.text.Any(IsHanzi) && HasMarksOrSyllable(o)) return true;
                }
                return false;
            }

            static bool HasMarksOrSyllable(string s) => HasMarks(s) || Syllables().Contains(s.Trim());

            // The Latin words of a text that are neither pinyin, nor a gloss after a pinyin line's " · ", nor allowed.
            static IEnumerable<string> LatinWords(string plain)
            {
                var segments = plain.Split(" · ");
                bool pinyinLine = segments[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Any(w => HasMarks(w));
                for (int i = 0; i < segments.Length; i++)
                {
                    if (i > 0 && pinyinLine) continue;   // the gloss of a title (for a parent), as the kit makes it
                    foreach (Match m in Word.Matches(segments[i]))
                    {
                        string w = m.Value;
                        if (Allowed.Contains(w) || Syllables().Contains(Toneless(w))) continue;
                        yield return w;
                    }
                }
            }

            // Null when the text and each of its rich-text colours read at 4.5:1 against the colour behind it.
            static string Contrast(Text text)
            {
                var sel = text.GetComponentInParent<Selectable>();
                if (sel != null && !sel.IsInteractable()) return null;   // a disabled control is not read
                Color back = Behind(text.transform.parent);
                var colours = new List<Color> { text.color };
                foreach (Match m in ColorTag.Matches(text.text))
                    if (TryColour(m.Groups[1].Value.Trim('"', '\''), out var c)) colours.Add(c);
                foreach (var c in colours)
                {
                    var shown = Mix(c, back);
                    double r = Ratio(shown, back);
                    if (r < 4.5) return $"{r:F2}:1 ({c} on {back})";
                }
                return null;
            }

            static Color Mix(Color fg, Color bg) => new(fg.r * fg.a + bg.r * (1 - fg.a), fg.g * fg.a + bg.g * (1 - fg.a), fg.b * fg.a + bg.b * (1 - fg.a), 1);

            // The opaque colour behind a transform: its nearest image ancestor (blended over what is behind it), or the
            // page behind a screen (its full-screen background panel, the 3-D camera's sky, the window's paper).
            static Color Behind(Transform t)
            {
                for (; t != null; t = t.parent)
                {
                    var img = t.GetComponent<Image>();
                    if (img != null && img.enabled && img.color.a > 0.05f) return img.color.a >= 0.99f ? Opaque(img.color) : Mix(img.color, Behind(t.parent));
                    if (t.parent == null)
                    {
                        var page = t.Find("Background")?.GetComponent<Image>();
                        if (page != null) return Opaque(page.color);
                        var cam = Camera.main;
                        if (cam != null && !cam.orthographic) return Opaque(cam.backgroundColor);
                    }
                }
                return new Color(0.98f, 0.96f, 0.90f, 1);
            }

            static Color Opaque(Color c) => new(c.r, c.g, c.b, 1);

            static bool TryColour(string v, out Color c)
            {
                c = default;
                var named = new Dictionary<string, Color32> { ["red"] = new(255, 0, 0, 255), ["green"] = new(0, 128, 0, 255), ["yellow"] = new(255, 255, 0, 255), ["white"] = new(255, 255, 255, 255), ["black"] = new(0, 0, 0, 255) };
                if (named.TryGetValue(v.ToLowerInvariant(), out var n)) { c = n; return true; }
                if (v.StartsWith("#") && v.Length >= 7 && uint.TryParse(v.Substring(1, 6), System.Globalization.NumberStyles.HexNumber, null, out uint x))
                { c = new Color32((byte)(x >> 16), (byte)(x >> 8), (byte)x, 255); return true; }
                return false;
            }

            static double Lum(Color c)
            {
                static double L(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
                return 0.2126 * L(c.r) + 0.7152 * L(c.g) + 0.0722 * L(c.b);
            }

            static double Ratio(Color a, Color b)
            {
                double la = Lum(a), lb = Lum(b);
                return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
            }

            // Null when the segment is the reading of its Chinese, else what was expected.
            string Judge(Text text, string segment)
            {
                int latin = segment.IndexOfAny(("abcdefghijklmnopqrstuvwxyz" + Marked).ToCharArray());
                if (segment.Take(latin).Any(IsHanzi))
                {
                    // "汉字 pinyin", the pinyin running to the end or to a number.
                    string chinese = segment[..latin], rest = segment[latin..];
                    string shown = new string(rest.TakeWhile(c => !char.IsDigit(c) && !IsHanzi(c)).ToArray()).Trim();
                    string want = Reading(chinese);
                    return shown == want ? null : $"want \"{want}\"";
                }
                var wants = new List<string>();
                foreach (Transform sib in text.transform.parent)
                {
                    var other = sib.GetComponent<Text>();
                    if (other == null || other == text || !other.text.Any(IsHanzi)) continue;
                    string want = Reading(Tag.Replace(other.text, ""));
                    if (want == segment) return null;
                    wants.Add(want);
                    // One character of a row of cells: read within the row's sentence.
                    if (other.text.Length == 1 && WithinRow(sib, out string inRow))
                    {
                        if (inRow == segment) return null;
                        wants.Add(inRow);
                    }
                }
                return wants.Count == 0 ? "no Chinese beside it" : "want one of \"" + string.Join("\", \"", wants) + "\"";
            }

            // The syllable of the character in sib, reading the same-named texts of its parent's siblings as one sentence.
            bool WithinRow(Transform sib, out string syllable)
            {
                syllable = null;
                var cell = sib.parent;
                var row = cell.parent;
                if (row == null) return false;
                var chars = new List<string>();
                int at = -1;
                foreach (Transform c in row)
                {
                    var t = c.Find(sib.name)?.GetComponent<Text>();
                    if (t == null || t.IsDestroyed) continue;
                    if (c == cell) at = chars.Count;
                    chars.Add(t.text);
                }
                if (at < 0 || chars.Count < 2) return false;
                var all = Syllables(string.Concat(chars));
                if (all.Count != chars.Count) return false;
                syllable = all[at];
                return true;
            }

            static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;
        }
    }
}
