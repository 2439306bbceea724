// Deterministic inputs of the speech benchmarks: a large mixed Chinese text and sentence pairs that look
// like an expected lesson line and what a recogniser heard.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using morvesti.qelk;

namespace Vellumark.Bench.Speech
{
    public static class BenchData
    {
        /// <summary>496 common characters, the ones children meet first.</summary>
        public const string Common = "一七万三上下不与专世业东两个中为主么义之九也书了争事二于云五些交产京亲人什今从他代令以们件任众会传似但位住体何作你使便保信倒候做像儿元先光兔党入全八公六共关兴兵其内再写军冬决几出分切则利别到制前力办功加务动包化北区医十千半华单南即却历原去又及友双反发取受变口只叫可台史右叶司吃各合同名后向听告员呢周命和品商喜四回因国土在地场坏城基士声处夏外多大天太夫失头女她好如妈始委子字学孩它安完定实家容对导将小少就展山工左己已市师带常干平年并广应度建开式弟张强当形影往很得德心必志快怎思性总息情想意感成我或战房所手才打找技把报拿持指据排接提收改放政教数文斯新方无日早时明春是更最月有服望期木未本术机权李条来极林果树校样次正此步武死每比毛民气水永求江没治法活派流济海深清满火点然爱父爸片版牛物特狗猪猫王现理甚生用由电界留白百的目直相看真眼着知石研示社神离秋种科程究空立站笑第等算管系红组经结给统网羊美老者而联能脸自至色花若英草落虎虫虽行表被西要见观视觉解言计认让议记许论设识话该语说请读谁象资走起越跟路身车转轻边达过运近还这进远连通造道那部都里重量金钱长门问间队际院难雨雪青非面革音领题风飞首香马高鱼鸟黄龙";

        static readonly string[] AsciiWords = { "hello", "world", "Lesson", "OK", "app", "ABC", "pinyin", "2025", "42" };
        const string ChinesePunctuation = "，。！？、；：“”《》";

        /// <summary>Mixed text of about the given UTF-8 size: mostly common hanzi, some rare ones, punctuation, ASCII, line breaks.</summary>
        public static string MixedChineseText(int utf8Bytes, int seed = 42)
        {
            var random = new Random(seed);
            var text = new StringBuilder(utf8Bytes / 2);
            int bytes = 0;
            while (bytes < utf8Bytes)
            {
                int roll = random.Next(100);
                string piece;
                if (roll < 70) piece = Common[random.Next(Common.Length)].ToString();
                else if (roll < 80) piece = ((char)random.Next(0x4E00, 0x9FA6)).ToString();
                else if (roll < 90) piece = ChinesePunctuation[random.Next(ChinesePunctuation.Length)].ToString();
                else if (roll < 98) piece = " " + AsciiWords[random.Next(AsciiWords.Length)] + " ";
                else piece = "\n";
                text.Append(piece);
                bytes += Encoding.UTF8.GetByteCount(piece);
            }
            return text.ToString();
        }

        /// <summary>
        /// Pairs of (expected, recognised) lines of the given length in code units: the recognised line keeps most
        /// characters, swaps some for characters of the same or a near syllable, drops some and adds a few.
        /// </summary>
        public static (string Expected, string Recognised)[] SentencePairs(int count, int length, int seed = 7)
        {
            var random = new Random(seed);
            var bySyllable = new Dictionary<string, List<char>>();
            foreach (char c in Common)
            {
                string syllable = PinyinUtil.Format(Sondravik.GetCharPinyin(c.ToString(), PinyinFormat.None)[0], PinyinFormat.WITHOUT_TONE);
                if (!bySyllable.TryGetValue(syllable, out var list)) bySyllable[syllable] = list = new List<char>();
                list.Add(c);
            }
            var pairs = new (string, string)[count];
            for (int p = 0; p < count; p++)
            {
                var expected = new StringBuilder(length);
                var heard = new StringBuilder(length + 4);
                for (int i = 0; i < length; i++)
                {
                    if (i % 10 == 9) { expected.Append('，'); continue; }
                    char c = Common[random.Next(Common.Length)];
                    expected.Append(c);
                    int roll = random.Next(100);
                    if (roll < 60) heard.Append(c);
                    else if (roll < 75)
                    {
                        string syllable = PinyinUtil.Format(Sondravik.GetCharPinyin(c.ToString(), PinyinFormat.None)[0], PinyinFormat.WITHOUT_TONE);
                        var same = bySyllable[syllable];
                        heard.Append(same[random.Next(same.Count)]);
                    }
                    else if (roll < 87) heard.Append(Common[random.Next(Common.Length)]);
                    else if (roll < 95) { }
                    else heard.Append(c).Append(Common[random.Next(Common.Length)]);
                }
                pairs[p] = (expected.ToString(), heard.ToString());
            }
            return pairs;
        }
    }
}
