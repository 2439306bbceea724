// Stroke data: outline paths to points, shifts, and the data errors that must fail instead of misreading.
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    /// <summary>
    /// Checks how CharacterInfo turns stroke JSON into point lists and how it refuses what it
    /// cannot read. Data builds a small character around given strokes and medians, and Outline
    /// parses a single path through it, so a test can set a path beside its points. Other tests
    /// feed in whole JSON texts, oversized curves, shipped files and randomly damaged copies. Two
    /// kinds of failure are kept apart: malformed data gives FormatException, while too many points
    /// or a bad spacing gives ArgumentException or its subclass.
    /// </summary>
    public class CharacterInfoTests
    {
        /// <summary>
        /// The parts are pasted in as they are, so strokes must bring their own quotes, medians
        /// their own brackets and extra its leading comma.
        /// </summary>
        static string Data(string strokes, string medians, string extra = "") =>
            "{\"character\":\"x\",\"strokes\":[" + strokes + "],\"medians\":[" + medians + "]" + extra + "}";

        /// <summary>
        /// A stroke without a median is an error, so a dummy median goes along; the shift of 0
        /// keeps the points as the path states them.
        /// </summary>
        static List<Vector2> Outline(string path, float minDistance = 10) =>
            new CharacterInfo(Data("\"" + path + "\"", "[[0,0],[1,1]]"), 0, minDistance).strokes[0];

        /// <summary>
        /// A curve gets chord / minDistance samples at equal steps of t. For the chord of 35 that
        /// is 4, and the first, at t = 0.25, has x = 0.0625 × 35 = 2.1875. A Z at the very end of
        /// the path then removes the last point, whether or not it repeats the first, which is why
        /// these paths carry one point more than they expect back.
        /// </summary>
        [Theory]
        [InlineData("M 10 20 L 30 40 L 10 20 Z", "10,20 30,40")]            // closing L dropped
        [InlineData("M 10 20 L 30 40 L 10 20 Z ", "10,20 30,40 10,20")]     // a trailing blank moves the end
        [InlineData("M 0 0 L 5 5 m 7 7 L 10.5 20 L 1 1 Z", "0,0 5,5 0,20")] // lower-case m adds nothing; 10.5 reads 0
        [InlineData("M 0 0 Q 5 10 14 0 L 3 3 L 0 0 Z", "0,0 14,0 3,3")]             // chord 14: count 1, end point only
        [InlineData("M 0 0 Q 5 10 25 0 L 3 3 L 0 0 Z", "0,0 8.75,5 25,0 3,3")]       // chord 25: 2.5 ties to even 2
        [InlineData("M 0 0 Q 0 10 35 0 L 3 3 L 0 0 Z", "0,0 2.1875,3.75 8.75,5 19.6875,3.75 35,0 3,3")] // 3.5 ties to even 4
        public void Paths_become_outline_points(string path, string expected)
        {
            var got = Outline(path);
            var want = expected.Split(' ').Select(p => p.Split(',')).Select(a => new Vector2(float.Parse(a[0]), float.Parse(a[1]))).ToList();
            // Comparing the counts first lets the loop index both lists and catches a missing or
            // extra point.
            Assert.Equal(want.Count, got.Count);
            for (int i = 0; i < want.Count; i++) Assert.True(Vector2.Distance(want[i], got[i]) < 0.01f, $"point {i}: {got[i]} vs {want[i]}");
        }

        [Fact]
        public void A_quadratic_closed_by_Z_loses_its_end_point()
        {
            // The chord of 100 at spacing 10 gives ten samples, the last of them at t = 1 on the
            // end point itself.
            var got = Outline("M 0 0 Q 50 100 100 0 Z");
            Assert.Equal(10, got.Count);                       // start + nine samples; (100,0) removed by Z
            Assert.Equal(new Vector2(0, 0), got[0]);
            Assert.True(Vector2.Distance(new Vector2(50, 50), got[5]) < 1e-3f);   // t = 0.5
        }

        /// <summary>
        /// The second constructor argument moves y only and adds to the offset: (10, 10) becomes
        /// (10 + 3, 10 - 2 + 5) = (13, 13). The paths hold the median points with the same shift,
        /// so (3, 4) gives (6, 7, 0). Offsets in quotes must work as bare numbers do.
        /// </summary>
        [Theory]
        [InlineData(",\"offset\":[3,-2]")]
        [InlineData(",\"offset\":[\"3\",\"-2\"]")]
        public void Offsets_shift_outlines_medians_and_paths(string offset)
        {
            var c = new CharacterInfo(Data("\"M 10 10 L 20 10 L 20 20 Z\"", "[[1,2],[3,4]]", offset), 5);
            Assert.Equal(new Vector2(13, 13), c.strokes[0][0]);
            Assert.Equal(new Vector2(4, 5), c.medians[0][0]);
            Assert.Equal(new Vector3(6, 7, 0), c.paths[0][1]);
        }

        [Fact]
        public void Medians_beyond_the_stroke_count_stay_unshifted()
        {
            // One stroke with two medians is accepted, while fewer medians than strokes is an
            // error. Only the median paired with a stroke is moved: its y of 1 becomes 101.
            var c = new CharacterInfo(Data("\"M 0 0 L 1 1 Z\"", "[[1,1],[2,2]],[[7,7]]"), 100);
            Assert.Equal(new Vector2(1, 101), c.medians[0][0]);
            Assert.Equal(new Vector2(7, 7), c.medians[1][0]);          // a single-point median is accepted
        }

        // Malformed data: the documented exception type, and a message naming the key or the stroke.
        [Theory]
        [InlineData("not json", "FormatException", "not JSON")]
        [InlineData("[1,2]", "FormatException", "not a JSON object")]
        [InlineData("{\"strokes\":[],\"medians\":[]}", "FormatException", "\"character\"")]
        [InlineData("{\"character\":\"x\",\"medians\":[]}", "FormatException", "\"strokes\"")]
        [InlineData("{\"character\":7,\"strokes\":[],\"medians\":[]}", "FormatException", "\"character\" is the number 7")]
        [InlineData("{\"character\":\"x\",\"character\":\"y\",\"strokes\":[],\"medians\":[]}", "FormatException", "key twice")]
        [InlineData("{\"character\":\"x\",\"strokes\":\"M 0 0 Z\",\"medians\":[]}", "FormatException", "\"strokes\" is a string")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 0 0 Z\",5],\"medians\":[]}", "FormatException", "stroke 1 of \"strokes\" is the number 5")]
        [InlineData("{\"character\":\"x\",\"strokes\":[null],\"medians\":[]}", "FormatException", "stroke 0 of \"strokes\" is null")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"Q 1 2 3 4 Z\"],\"medians\":[[[0,0]]]}", "FormatException", "stroke 0 of 'x'")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 1 2 L 3\"],\"medians\":[[[0,0]]]}", "FormatException", "stroke 0 of 'x'")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 0 0 Z\",\"M 0 0 Z\"],\"medians\":[[[0,0]]]}", "FormatException", "2 strokes but 1 medians")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[0.5,0]]]}", "FormatException", "point 0 of median 0")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[\"1\",0]]]}", "FormatException", "point 0 of median 0")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[0,0],null]]}", "FormatException", "point 1 of median 0 is null")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[0,0],[4]]]}", "FormatException", "point 1 of median 0 has 1 numbers")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[0,null]]]}", "FormatException", "point 0 of median 0")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[null]}", "FormatException", "median 0 of \"medians\" is null")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[0,100001]]]}", "FormatException", "outside +-100000")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[0,1e12]]]}", "FormatException", "point 0 of median 0")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[],\"offset\":[1]}", "FormatException", "\"offset\" has 1 elements")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[],\"offset\":[1,null]}", "FormatException", "element 1 of \"offset\" is null")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[],\"offset\":[\"x\",0]}", "FormatException", "element 0 of \"offset\"")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[],\"offset\":[99999999999,0]}", "FormatException", "element 0 of \"offset\"")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[],\"offset\":{\"a\":1}}", "FormatException", "\"offset\" is an object")]
        // bounds: coordinates, and curves that would take more samples than one stroke of real data may
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 0 0 Q 1 1 100001 0 Z\"],\"medians\":[[[0,0]]]}", "FormatException", "stroke 0 of 'x': coordinate \"100001\"")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 0 0 L -999999999999 0 L 5 5 L 0 0 Z\"],\"medians\":[[[0,0]]]}", "FormatException", "stroke 0 of 'x': coordinate \"-999999999999\"")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 0 0 Z\",\"M -99999 -99999 C 0 0 0 0 99999 99999 Z\"],\"medians\":[[[0,0]],[[0,0]]]}", "ArgumentException", "stroke 1 of 'x': a curve")]
        public void Bad_data_fails_with_its_type_and_names_the_place(string json, string type, string message)
        {
            var e = Record.Exception(() => new CharacterInfo(json));
            // Record.Exception returns null when nothing is thrown, so this comes before any use
            // of e.
            Assert.NotNull(e);
            // The exact type name is compared, so a subclass of the expected exception fails too.
            Assert.Equal(type, e.GetType().Name);
            Assert.Contains(message, e.Message);
        }

        /// <summary>
        /// The sample count follows from chord and spacing before any point is made: 1000 / 0.5 =
        /// 2000. At 1e-30 it is about 1e33, far beyond an int, so the bound has to hold before the
        /// count becomes a whole number.
        /// </summary>
        [Theory]
        [InlineData("M 0 0 Q 0 0 99999 99999 Z", 10f)]      // 60 bytes of path that once took gigabytes
        [InlineData("M 0 0 Q 500 900 1000 0 Z", 1e-30f)]    // a real-sized curve at a spacing far too fine
        [InlineData("M 0 0 Q 500 900 1000 0 Z", 0.5f)]      // 2000 samples: just past the bound
        public void A_curve_beyond_the_sample_bound_is_refused_at_once(string path, float minDistance)
        {
            // This counter adds up what the thread allocates even if it is collected later, so a
            // large buffer already dropped would still show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            // Assert.Throws takes this exact type only; the ArgumentOutOfRangeException used for a
            // bad spacing would not pass.
            var e = Assert.Throws<ArgumentException>(() => new CharacterInfo(Data("\"" + path + "\"", "[[0,0],[1,1]]"), 0, minDistance));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "allocated before refusing");
            Assert.Contains("stroke 0 of 'x'", e.Message);
            Assert.Contains($"more than {CharacterInfo.MaxCurveSamples}", e.Message);
        }

        [Fact]
        public void Many_curves_within_their_bound_still_stop_at_the_outline_bound()
        {
            // Each curve takes its full allowance; the character as a whole may not.
            string curve = $" Q 0 0 {CharacterInfo.MaxCurveSamples * 10} 0 Q 0 0 0 0";
            // Each repeat runs out along x and back to 0, so 40 repeats make 80 curves at the full
            // allowance without the coordinates growing.
            string path = "M 0 0" + string.Concat(Enumerable.Repeat(curve, 40)) + " Z";
            var e = Assert.Throws<ArgumentException>(() => new CharacterInfo(Data("\"" + path + "\"", "[[0,0],[1,1]]")));
            Assert.Contains($"more than {CharacterInfo.MaxOutlinePoints} points", e.Message);
        }

        [Fact]
        public void Every_shipped_character_parses_within_the_bounds_at_a_finer_spacing()
        {
            // An exception from any file fails the test, so no assert is needed. The spacing of 1
            // asks for ten times the samples of a spacing of 10.
            foreach (var file in Directory.GetFiles(RepoPaths.Content("strokes"), "*.json"))
                new CharacterInfo(File.ReadAllText(file), 124, 1f);
        }

        [Fact]
        public void Damaged_real_stroke_files_fail_only_with_the_documented_types()
        {
            // The fixed seed and the sorted file list make each run damage the same bytes;
            // GetFiles promises no order of its own.
            var rng = new System.Random(18);
            foreach (var file in Directory.GetFiles(RepoPaths.Content("strokes"), "*.json").OrderBy(f => f).Take(12))
            {
                byte[] good = File.ReadAllBytes(file);
                for (int n = 0; n < 150; n++)
                {
                    // Every third case cuts the file at a random length, possibly to nothing. The
                    // others change one byte in a clone, so damage does not add up from case to
                    // case. Each file gets 50 cuts and 100 changed bytes.
                    byte[] b = n % 3 == 0 ? good[..rng.Next(good.Length)] : (byte[])good.Clone();
                    if (n % 3 != 0) b[rng.Next(b.Length)] = (byte)"0123456789 -,[]{}\"MLQCZ.e\0x"[rng.Next(26)];
                    // GetString turns invalid bytes into replacement characters instead of
                    // throwing, so an exception recorded here comes from the constructor.
                    var e = Record.Exception(() => new CharacterInfo(Encoding.UTF8.GetString(b)));
                    // No exception is fine as well, since one digit changed into another still
                    // leaves readable data.
                    Assert.True(e is null or FormatException or ArgumentException, $"{Path.GetFileName(file)} damaged ({n}): {e}");
                }
            }
        }

        /// <summary>
        /// Each value spoils chord / minDistance in its own way: 0 gives infinity, -1 a negative
        /// count, NaN gives NaN, and infinity gives 0 samples. A check for &lt;= 0 alone would let
        /// NaN and infinity through.
        /// </summary>
        [Theory]
        [InlineData(0f)]
        [InlineData(-1f)]
        [InlineData(float.NaN)]
        [InlineData(float.PositiveInfinity)]
        public void A_sampling_distance_that_is_not_positive_and_finite_is_refused(float minDistance)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new CharacterInfo(Data("\"M 0 0 Q 5 5 900 0 Z\"", "[[0,0],[1,1]]"), 0, minDistance));
        }
    }
}
