-- The app's reading overrides: words whose spoken reading is not the first reading of each character in
-- the pinyin table. Every other pinyin the app shows comes straight from the table (Vellumark.PinyinText),
-- so this is the one place that names a reading. One string per word: the word, a space, its syllables.
--
-- Neutral tones are written without a mark (妈妈 mā ma). The tone of 一 is written as it is said before the
-- next syllable (yí before a fourth tone, yì before the others, unmarked between a doubled verb), as
-- children's school books print it; the table alone would give its citation tone yī everywhere.
return {
    -- polyphones in their word
    "音乐 yīn yuè",
    "相机 xiàng jī",
    -- neutral tones
    "朋友 péng you",
    "谢谢 xiè xie",
    "妈妈 mā ma",
    "爸爸 bà ba",
    "月亮 yuè liang",
    "星星 xīng xing",
    -- the tone of 一 in context
    "一起 yì qǐ",
    "一遍 yí biàn",
    "一个 yí gè",
    "一句 yí jù",
    "看一看 kàn yi kàn",
    "读一读 dú yi dú",
    "点一点 diǎn yi diǎn",
    "换一换 huàn yi huàn",
    "听一听 tīng yi tīng",
    "一闪 yì shǎn",
    "一下 yí xià",
    "一段 yí duàn",
    "一部分 yí bù fen",
    "一秒 yì miǎo",
    "一次 yí cì",
    "上一页 shàng yí yè",
    "下一页 xià yí yè",
    "下一题 xià yì tí",
    "一笔 yì bǐ",
}
