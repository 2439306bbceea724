// One character's stroke data (JSON) turned into the point sets the writing feature draws: per stroke, its
// outline polygon, its centre line as flat points and the same centre line as 3-D waypoints for the brush.
// Coordinates stay in the 1024-unit design square (x right, y up), shifted by (offset x, offsetY + offset y).
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Vellumark;

namespace CharacterDraw
{
    public class CharacterInfo
    {
        public string character;
        public List<List<Vector2>> strokes;
        public List<List<Vector2>> medians;
        public List<List<Vector3>> paths;

        /// <summary>Parses <paramref name="json"/>; throws FormatException or ArgumentException on bad data.</summary>
        public CharacterInfo(string json, int offsetY = 0, float minDistance = 10)
        {
            // Curves are sampled every minDistance units: zero, negative or non-finite would never end.
            if (!(minDistance > 0) || float.IsInfinity(minDistance))
                throw new ArgumentOutOfRangeException(nameof(minDistance), minDistance, "minDistance must be a positive finite number");
            strokes = new List<List<Vector2>>();
            medians = new List<List<Vector2>>();
            paths = new List<List<Vector3>>();

            JsonNode root;
            try { root = JsonNode.Parse(json ?? throw new FormatException("stroke data is null")); }
            catch (System.Text.Json.JsonException e) { throw new FormatException("stroke data is not JSON: " + e.Message, e); }
            if (root is not JsonObject obj) throw new FormatException("stroke data is not a JSON object");

            character = Required(obj, "character").GetValue<string>();
            foreach (var s in Required(obj, "strokes").AsArray())
                strokes.Add(convertStroke(s.GetValue<string>(), minDistance));
            foreach (var m in Required(obj, "medians").AsArray())
            {
                var flat = new List<Vector2>();
                var path = new List<Vector3>();
                foreach (var pair in m.AsArray())
                {
                    var xy = pair.AsArray();
                    int x = xy[0].GetValue<int>(), y = xy[1].GetValue<int>();
                    flat.Add(new Vector2(x, y));
                    path.Add(new Vector3(x, y, 0));
                }
                medians.Add(flat);
                paths.Add(path);
            }

            float dx = 0, dy = offsetY;
            if (obj.TryGetPropertyValue("offset", out var offset) && offset != null)
            {
                var o = offset.AsArray();
                dx = int.Parse(NodeText(o[0]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                dy = offsetY + int.Parse(NodeText(o[1]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            }
            if (medians.Count < strokes.Count)
                throw new FormatException($"stroke data of '{character}' has {strokes.Count} strokes but {medians.Count} medians");
            var shift2 = new Vector2(dx, dy);
            var shift3 = new Vector3(dx, dy, 0);
            for (int i = 0; i < strokes.Count; i++)
            {
                Shift(strokes[i], shift2);
                Shift(medians[i], shift2);
                var p = paths[i];
                for (int j = 0; j < p.Count; j++) p[j] += shift3;
            }
        }

        static JsonNode Required(JsonObject o, string key) =>
            o.TryGetPropertyValue(key, out var n) && n != null ? n : throw new FormatException($"stroke data has no \"{key}\"");

        static string NodeText(JsonNode n) => n.GetValueKind() == System.Text.Json.JsonValueKind.String ? n.GetValue<string>() : n.ToJsonString();

        static void Shift(List<Vector2> list, Vector2 d) { for (int j = 0; j < list.Count; j++) list[j] += d; }

        /// <summary>One outline path ("M x y L x y Q ... Z") to its polygon points; the closing segment is dropped.</summary>
        internal List<Vector2> convertStroke(string stroke, float minDistance)
        {
            var points = new List<Vector2>();
            string[] t = stroke.Split(' ');
            string last = "M";
            int k = 0;
            while (k < t.Length)
            {
                switch (t[k])
                {
                    case "M":
                        points.Add(parseStringToVector2(Token(t, k + 1), Token(t, k + 2)));
                        last = "M"; k += 1; break;
                    case "L":
                        if (k + 4 != t.Length) { points.Add(parseStringToVector2(Token(t, k + 1), Token(t, k + 2))); last = "L"; }
                        k += 1; break;
                    case "Q":
                        points.AddRange(generateListPointsInCurve(new List<Vector2>
                        {
                            Current(points, "Q"), parseStringToVector2(Token(t, k + 1), Token(t, k + 2)), parseStringToVector2(Token(t, k + 3), Token(t, k + 4)),
                        }, minDistance));
                        last = "Q"; k += 5; break;
                    case "C":
                        points.AddRange(generateListPointsInCurve(new List<Vector2>
                        {
                            Current(points, "C"), parseStringToVector2(Token(t, k + 1), Token(t, k + 2)),
                            parseStringToVector2(Token(t, k + 3), Token(t, k + 4)), parseStringToVector2(Token(t, k + 5), Token(t, k + 6)),
                        }, minDistance));
                        last = "C"; k += 7; break;
                    case "Z":
                        if ((last == "Q" || last == "C") && points.Count > 0) points.RemoveAt(points.Count - 1);
                        return points;
                    default:
                        k += 1; break;
                }
            }
            return points;
        }

        static string Token(string[] t, int i) =>
            i < t.Length ? t[i] : throw new FormatException("stroke path ends inside a command's coordinates");

        static Vector2 Current(List<Vector2> points, string command) =>
            points.Count > 0 ? points[^1] : throw new FormatException($"stroke path starts with \"{command}\" without a current point");

        /// <summary>Two coordinate tokens to a point; a token that is not an integer reads as 0.</summary>
        internal static Vector2 parseStringToVector2(string x, string y) => new(ParseInt(x), ParseInt(y));

        static int ParseInt(string s) =>
            int.TryParse(s?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

        /// <summary>count - 1 samples evenly spaced in t, then the end point; count = chord / density, ties to even.</summary>
        internal static List<Vector2> generateListPointsInCurve(List<Vector2> controlPoints, float density)
        {
            var result = new List<Vector2>();
            float chord = Vector2.Distance(controlPoints[0], controlPoints[^1]);
            int count = (int)Math.Round(chord / density, MidpointRounding.ToEven);
            if (count >= 2)
                for (int i = 1; i < count; i++)
                {
                    float t = (float)i / count;
                    if (t >= 1) break;
                    result.Add(Util.Bezier(t, controlPoints));
                }
            result.Add(controlPoints[^1]);
            return result;
        }
    }
}
