// Util's value tables (digests, hex, time forms, Bezier points, character classes) and its file members
// against real temporary folders.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Vellumark;
using Xunit;

/// <summary>
/// Compares Util's small conversions with fixed tables and runs its file and scene helpers on real
/// folders and objects. Most value tests are theories whose rows carry input and expected result,
/// with the edge cases among them. The file tests build a small tree below _dir, call one helper
/// and then look at what is left on disk. Tests that touch Util's static data path must put it
/// back, because Dispose only deletes the folder.
/// </summary>
public class UtilTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vm-util-" + Guid.NewGuid().ToString("N"));

    public UtilTests() { FrameLoop.Reset(); Directory.CreateDirectory(_dir); }
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_of_text_bytes_and_files_agree(string text, string expected)
    {
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(expected, Util.md5bytes(System.Text.Encoding.UTF8.GetBytes(text)));
        var f = Path.Combine(_dir, "f.txt");
        // The default encoding here is UTF-8 without a byte order mark, so the file holds the same
        // bytes as the text and must give the same digest.
        File.WriteAllText(f, text);
        Assert.Equal(expected, Util.md5file(f));
    }

    [Fact]
    public void Md5file_of_a_missing_file_raises_its_own_text()
    {
        // ThrowsAny accepts derived exception types too; what is fixed is the start of the
        // message, not the class.
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(_dir, "none")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    /// <summary>
    /// Each byte always takes two digits, so 0x0F becomes "0F", and a null array gives empty text
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0xAB, 0x0F }, "00AB0F")]
    [InlineData(null, "")]
    public void ByteToHexStr_is_upper_case(byte[] bytes, string expected) => Assert.Equal(expected, Util.byteToHexStr(bytes));

    [Fact]
    public void Guid_is_32_lower_hex_digits() => Assert.Matches("^[0-9a-f]{32}$", Util.GetGUID());

    /// <summary>
    /// Whole days are dropped: 86400 wraps to zero, and 90061 is 86400 + 3661, leaving one hour,
    /// one minute and one second. Within a day, 3725 is 3600 + 120 + 5.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(60, "00:01:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "00:00:00")]
    [InlineData(90061, "01:01:01")]
    public void SecToHMS_table(int seconds, string expected) => Assert.Equal(expected, Util.SecToHMS(seconds));

    [Fact]
    public void Time_stamps_are_seconds_or_milliseconds()
    {
        // The call without an argument must return seconds, like the call with true; false gives
        // milliseconds, hence the division by 1000 below. Two seconds of slack cover the time
        // between the calls.
        long s = Util.GetTimeStamp(), ms = Util.GetTimeStamp(false);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(s, now - 2, now + 2);
        Assert.InRange(ms / 1000, now - 2, now + 2);
        Assert.InRange(Util.GetTimeStamp(true), now - 2, now + 2);
    }

    /// <summary>
    /// For three points at 0.5 the weights are 0.25, 0.5 and 0.25, so x = 0.5 * 1 + 0.25 * 2 = 1
    /// and y = 0.5 * 2 = 1. For four they are 0.125, 0.375, 0.375 and 0.125, giving (0.5, 0.75).
    /// The row with t = 2 shows that t is not clamped, and a single point is returned for any t.
    /// </summary>
    public static TheoryData<float, Vector2[], Vector2> Bezier2 => new()
    {
        { 0.5f, new[] { new Vector2(0, 0), new Vector2(2, 2) }, new Vector2(1, 1) },
        { 0.5f, new[] { new Vector2(0, 0), new Vector2(1, 2), new Vector2(2, 0) }, new Vector2(1, 1) },
        { 0.5f, new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, new Vector2(0.5f, 0.75f) },
        { 2f, new[] { new Vector2(0, 0), new Vector2(1, 0) }, new Vector2(2, 0) },
        { 0.3f, new[] { new Vector2(4, 5) }, new Vector2(4, 5) },
    };

    [Theory, MemberData(nameof(Bezier2))]
    public void Bezier_points(float t, Vector2[] points, Vector2 expected)
    {
        Assert.Equal(expected, Util.Bezier(t, new List<Vector2>(points)));
        // The same points are lifted to z = 1. Bezier weights sum to one for every t, so z must
        // stay 1, even when t lies outside 0 to 1.
        var p3 = new List<Vector3>();
        foreach (var p in points) p3.Add(new Vector3(p.x, p.y, 1));
        Assert.Equal(new Vector3(expected.x, expected.y, 1), Util.Bezier(t, p3));
    }

    [Fact]
    public void Bezier_of_no_points_is_an_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.Bezier(0.5f, new List<Vector3>()));
        // The cast picks the Vector2 overload, since a bare null would fit both list types and not
        // compile.
        Assert.Throws<ArgumentNullException>(() => Util.Bezier(0.5f, (List<Vector2>)null));
    }

    /// <summary>
    /// Only the first character decides: "，好" counts as punctuation and "a," does not. Symbols such
    /// as "+" and "$" count as punctuation here, although Unicode files them under symbols. Tab and
    /// newline are control characters, not separators, and the emoji begins with a surrogate, which
    /// is neither.
    /// </summary>
    [Theory]
    [InlineData("，好", true, false)]
    [InlineData("。", true, false)]
    [InlineData("、", true, false)]
    [InlineData("！", true, false)]
    [InlineData("？", true, false)]
    [InlineData("+", true, false)]
    [InlineData("$", true, false)]
    [InlineData("汉", false, false)]
    [InlineData("1", false, false)]
    [InlineData("a,", false, false)]
    [InlineData(" ", false, true)]
    [InlineData("\u00A0", false, true)]
    [InlineData("\u3000", false, true)]
    [InlineData("\t", false, false)]
    [InlineData("\n", false, false)]
    [InlineData("😀", false, false)]
    public void Character_classes(string text, bool punctuation, bool separator)
    {
        Assert.Equal(punctuation, Util.IsPunctuation(text));
        Assert.Equal(separator, Util.IsSeparator(text));
    }

    [Fact]
    public void Character_classes_of_empty_text_are_errors()
    {
        // Empty text has no first character to classify, which is an index out of range; null is
        // reported as a null argument.
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.IsPunctuation(""));
        Assert.Throws<ArgumentNullException>(() => Util.IsSeparator(null));
    }

    [Fact]
    public void Writers_create_parents_and_write_utf8_without_bom()
    {
        // The path is passed with backslashes but looked up below with the system's separator, so
        // the writer has to normalise it before it creates the folders.
        var p = Path.Combine(_dir, "a", "b", "t.txt").Replace('/', '\\');
        Util.WriteAllText(p, "汉");
        var real = Path.Combine(_dir, "a", "b", "t.txt");
        // These three bytes are the character alone; a byte order mark would put EF BB BF in
        // front.
        Assert.Equal(new byte[] { 0xE6, 0xB1, 0x89 }, File.ReadAllBytes(real));
        Util.WriteAllLines(Path.Combine(_dir, "l.txt"), new List<string> { "x", "y" });
        // Every line ends with a newline, the last one included.
        Assert.Equal("x\ny\n", File.ReadAllText(Path.Combine(_dir, "l.txt")));
        Util.WriteAllBytes(Path.Combine(_dir, "c", "b.bin"), new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Path.Combine(_dir, "c", "b.bin")));
        // One character becomes two, so the file has to be rewritten at a new length.
        Util.FileReplaceAll(real, "汉", "字字");
        Assert.Equal("字字", File.ReadAllText(real));
    }

    [Fact]
    public void MoveFile_replaces_a_target_and_a_failed_move_keeps_it()
    {
        string src = Path.Combine(_dir, "s.txt"), dst = Path.Combine(_dir, "d", "t.txt");
        File.WriteAllText(src, "new");
        // The target already exists, so a plain File.Move without overwriting would throw here.
        Util.WriteAllText(dst, "old");
        Util.MoveFile(src, dst);
        Assert.Equal("new", File.ReadAllText(dst));
        Assert.False(File.Exists(src));
        // The source is gone after the first move. A helper that deleted the target before finding
        // that out would lose "new", which the next line guards against.
        Assert.ThrowsAny<IOException>(() => Util.MoveFile(src, dst));
        Assert.Equal("new", File.ReadAllText(dst));
    }

    [Fact]
    public void CopyDirectory_strips_only_the_source_prefix()
    {
        // The source's own name recurs deeper in the tree: only the leading folder may be removed.
        string src = Path.Combine(_dir, "src");
        Util.WriteAllText(Path.Combine(src, "x", "src", "f.txt"), "1");
        Util.WriteAllText(Path.Combine(src, "g.txt"), "2");
        Directory.CreateDirectory(Path.Combine(src, "empty"));
        string dst = Path.Combine(_dir, "dst");
        Util.CopyDirectory(src, dst);
        Assert.Equal("1", File.ReadAllText(Path.Combine(dst, "x", "src", "f.txt")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(dst, "g.txt")));
        // Folders arise only as parents of copied files, so an empty source folder leaves no trace
        // in the copy.
        Assert.False(Directory.Exists(Path.Combine(dst, "empty")));
        Util.CopyDirectory(Path.Combine(_dir, "missing"), dst); // nothing happens
    }

    [Fact]
    public void DeleteEmptyDirectory_removes_meta_only_trees_and_keeps_real_files()
    {
        string a = Path.Combine(_dir, "a");
        // The upper-case extension shows that the match on ".meta" ignores case.
        Util.WriteAllText(Path.Combine(a, "b", "x.META"), "");
        Util.WriteAllText(Path.Combine(a, "c", "d", "y.meta"), "");
        Util.DeleteEmptyDirectory(a);
        // The starting folder goes too: once b, d and c have been removed, nothing is left in a.
        Assert.False(Directory.Exists(a));

        Util.WriteAllText(Path.Combine(a, "b", "x.meta"), "");
        // One real file keeps its whole chain d, c and a alive, while the sibling b, which holds
        // only a meta file, is still removed.
        Util.WriteAllText(Path.Combine(a, "c", "d", "keep.png"), "");
        Util.DeleteEmptyDirectory(a);
        Assert.False(Directory.Exists(Path.Combine(a, "b")));
        Assert.True(File.Exists(Path.Combine(a, "c", "d", "keep.png")));
    }

    [Fact]
    public void Data_path_deletes_refuse_escapes()
    {
        // The base path is static and shared with other tests, so it is restored in the finally
        // block even when an assertion fails.
        string before = Util.persistentDataPath;
        Util.persistentDataPath = _dir;
        try
        {
            // DataPath is a subfolder of _dir, and this write creates it. That makes
            // "../outside.txt" resolve to the real file written next, so a delete that let it
            // through would be noticed.
            Util.WriteAllText(Util.DataPath + "in.txt", "x");
            string outside = Path.Combine(_dir, "outside.txt");
            File.WriteAllText(outside, "keep");
            Assert.Throws<ArgumentException>(() => Util.DeleteDataPathFileRelative("../outside.txt"));
            Assert.True(File.Exists(outside));
            Util.DeleteDataPathFileRelative("in.txt");
            Assert.False(File.Exists(Util.DataPath + "in.txt"));
            // Deleting a file that does not exist passes silently.
            Util.DeleteDataPathFileRelative("absent.txt");
        }
        finally { Util.persistentDataPath = before; }
    }

    // Kept because a relative path with a ".." step, joined to the data or package folder, could read or delete
    // files outside it.
    [Theory]
    [InlineData("../outside.txt", true)]
    [InlineData("a/../../b", true)]
    [InlineData("a\\..\\b", true)]
    [InlineData("..", true)]
    [InlineData("a..b/c", false)]
    [InlineData("a/.../b", false)]
    [InlineData("a/./b", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_path_climbs_out_only_with_a_dot_dot_step(string path, bool climbs)
    {
        // A step counts only if it is exactly ".." between slashes of either kind, so "a..b" and
        // "..." pass. The path is not resolved first: "a\..\b" would end inside the folder and is
        // still refused.
        Assert.Equal(climbs, Util.ClimbsOut(path));
        if (path == null) return;
        if (climbs) Assert.Throws<ArgumentException>(() => Util.DeleteDataPathFileRelative(path));
        // The length test leaves out empty text, which does not climb, so the row holds whatever
        // IsSafeName says about it.
        Assert.Equal(climbs, !AssetBundleManager.IsSafeName(path) && path.Length > 0);
    }

    [Fact]
    public void Small_conversions()
    {
        Assert.Equal("a/b/c.txt", Util.ReplacePathToLower("A\\B/C.TXT"));
        Assert.Empty(Util.ChangeEnumerableToDic(Array.Empty<int>()));
        var d = Util.ChangeEnumerableToDic(new[] { "x", "y", "z" });
        // Keys are the positions as text, counted from 1 and not 0, which is why "z" is found
        // under "3".
        Assert.Equal(new[] { "1", "2", "3" }, d.Keys);
        Assert.Equal("z", d["3"]);
        Assert.Equal(new object[] { 1, 2 }, Util.ChangeEnumerableToList(new[] { 1, 2 }));
        Assert.Equal(typeof(ByteBuffer), Util.GetTypeByString("Vellumark.ByteBuffer"));
        Assert.Equal(typeof(GameObject), Util.GetTypeByString("Engine.GameObject"));
        // An unknown name gives null, not an exception, so callers have to check the result.
        Assert.Null(Util.GetTypeByString("No.Such"));
        Assert.Equal("Android", Util.RunPlatform);
        // The upper bound is exclusive: 3 and 5 can yield only 3 or 4. Repeated draws make a wrong
        // bound likely to show.
        for (int i = 0; i < 50; i++) Assert.InRange(Util.RandomInt(3, 5), 3, 4);
    }

    [Fact]
    public void Scene_helpers()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        // The target sits two levels down and is inactive, so the search must go deeper than
        // direct children and include inactive objects.
        var b = new GameObject("target"); b.transform.SetParent(a.transform); b.SetActive(false);
        Assert.Same(b.transform, Util.GetComponentInChildrenByName(root, "target"));
        // The search starts with the root object itself, and the next line shows that names are
        // compared with case.
        Assert.Same(root.transform, Util.GetComponentInChildrenByName(root, "root"));
        Assert.Null(Util.GetComponentInChildrenByName(root, "Target"));
        // A null parent is accepted and does nothing.
        Util.ClearChild(null);
        Util.ClearChild(root.transform);
        // Destroyed objects may leave the hierarchy only when the frame ends, so one frame is run
        // before the children are counted.
        FrameDriver.Run(1);
        Assert.Equal(0, root.transform.childCount);
    }
}
