// Stroke data: outline paths to points, shifts, and the data errors that must fail instead of misreading.
using System;
using System.Collections.Generic;
using System.Linq;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    public class CharacterInfoTests
    {
        static string Data(string strokes, string medians, string extra = "") =>
            "{\"character\":\"x\",\"strokes\":[" + strokes + "],\"medians\":[" + medians + "]" + extra + "}";

        static List<Vector2> Outline(string path, float minDistance = 10) =>
            new CharacterInfo(Data("\"" + path + "\"", "[[0,0],[1,1]]"), 0, minDistance).strokes[0];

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
            Assert.Equal(want.Count, got.Count);
            for (int i = 0; i < want.Count; i++) Assert.True(Vector2.Distance(want[i], got[i]) < 0.01f, $"point {i}: {got[i]} vs {want[i]}");
        }

        [Fact]
        public void A_quadratic_closed_by_Z_loses_its_end_point()
        {
            var got = Outline("M 0 0 Q 50 100 100 0 Z");
            Assert.Equal(10, got.Count);                       // start + nine samples; (100,0) removed by Z
            Assert.Equal(new Vector2(0, 0), got[0]);
            Assert.True(Vector2.Distance(new Vector2(50, 50), got[5]) < 1e-3f);   // t = 0.5
        }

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
            var c = new CharacterInfo(Data("\"M 0 0 L 1 1 Z\"", "[[1,1],[2,2]],[[7,7]]"), 100);
            Assert.Equal(new Vector2(1, 101), c.medians[0][0]);
            Assert.Equal(new Vector2(7, 7), c.medians[1][0]);          // a single-point median is accepted
        }

        [Theory]
        [InlineData("not json")]
        [InlineData("{\"strokes\":[],\"medians\":[]}")]
        [InlineData("{\"character\":\"x\",\"medians\":[]}")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"Q 1 2 3 4 Z\"],\"medians\":[[[0,0]]]}")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 1 2 L 3\"],\"medians\":[[[0,0]]]}")]
        [InlineData("{\"character\":\"x\",\"strokes\":[\"M 0 0 Z\",\"M 0 0 Z\"],\"medians\":[[[0,0]]]}")]
        [InlineData("{\"character\":\"x\",\"strokes\":[],\"medians\":[[[0.5,0]]]}")]
        public void Bad_data_fails_with_an_error(string json)
        {
            Assert.ThrowsAny<Exception>(() => new CharacterInfo(json));
        }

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
