// One character's stroke data (JSON) turned into the point sets the writing feature draws: per stroke, its
// outline polygon, its centre line as flat points and the same centre line as 3-D waypoints for the brush.
// Coordinates stay in the 1024-unit design square (x right, y up), shifted by (offset x, offsetY + offset y).
//
// Bounds: the parser never allocates more than the data can justify. Every coordinate (outline tokens,
// median points, the offset) lies within +-MaxCoordinate; one curve yields at most MaxCurveSamples points
// and one character's outlines at most MaxOutlinePoints, each checked before the points are made, so a
// short path with huge numbers or a tiny minDistance fails at once instead of filling memory.
// Errors: malformed data throws FormatException, a sampling distance that cannot be honoured throws
// ArgumentException; either message names the key, or the stroke by its index, and the reason.
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Vellumark;

namespace CharacterDraw
{
    public class CharacterInfo
    {
        /// <summary>Largest absolute coordinate accepted, a hundred times the design square's side.</summary>
        public const int MaxCoordinate = 100_000;
        /// <summary>Most points one curve may yield: the largest shipped stroke outline (321 points at the
        /// default spacing of 10) times 4.</summary>
        public const int MaxCurveSamples = 4 * 321;
        /// <summary>Most outline points of one character: the shipped maximum is 1,057 at the default spacing;
        /// this leaves room for a spacing about thirty times finer.</summary>
        public const int MaxOutlinePoints = 32 * MaxCurveSamples;

        public string character;
        public List<List<Vector2>> strokes;
        public List<List<Vector2>> medians;
        public List<List<Vector3>> paths;

        int _outlinePoints;

        /// <summary>Parses <paramref name="json"/>; throws FormatException on bad data and ArgumentException on a
        /// sampling distance that is not positive or would sample a curve into more than MaxCurveSamples points.</summary>
        public CharacterInfo(string json, int offsetY = 0, float minDistance = 10)
        {
            // Curves are sampled every minDistance units: zero, negative or non-finite would never end.
            if (!(minDistance > 0) || float.IsInfinity(minDistance))
                throw new ArgumentOutOfRangeException(nameof(minDistance), minDistance, "minDistance must be a positive finite number");
            strokes = new List<List<Vector2>>();
            medians = new List<List<Vector2>>();
            paths = new List<List<Vector3>>();

            JsonObject obj = Root(json);
            character = Text(Required(obj, "character"), "\"character\"");
            var strokeNodes = Array(Required(obj, "strokes"), "\"strokes\"");
            for (int i = 0; i < strokeNodes.Count; i++)
            {
                string path = Text(strokeNodes[i], $"stroke {i} of \"strokes\"");
                try { strokes.Add(convertStroke(path, minDistance)); }
                catch (FormatException e) { throw new FormatException($"stroke {i} of '{character}': {e.Message}", e); }
                catch (ArgumentException e) { throw new ArgumentException($"stroke {i} of '{character}': {e.Message}", nameof(minDistance), e); }
            }
            var medianNodes = Array(Required(obj, "medians"), "\"medians\"");
            for (int i = 0; i < medianNodes.Count; i++)
            {
                var points = Array(medianNodes[i], $"median {i} of \"medians\"");
                var flat = new List<Vector2>(points.Count);
                var path = new List<Vector3>(points.Count);
                for (int j = 0; j < points.Count; j++)
                {
                    string where = $"point {j} of median {i}";
                    var xy = Array(points[j], where);
                    if (xy.Count < 2) throw new FormatException($"{where} has {xy.Count} numbers, not [x, y]");
                    int x = Integer(xy[0], where), y = Integer(xy[1], where);
                    flat.Add(new Vector2(x, y));
                    path.Add(new Vector3(x, y, 0));
                }
                medians.Add(flat);
                paths.Add(path);
            }

            float dx = 0, dy = offsetY;
            if (obj.TryGetPropertyValue("offset", out var offsetNode) && offsetNode != null)
            {
                var o = Array(offsetNode, "\"offset\"");
                if (o.Count < 2) throw new FormatException($"\"offset\" has {o.Count} elements, not [dx, dy]");
                dx = OffsetElement(o[0], 0);
                dy = offsetY + OffsetElement(o[1], 1);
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

        // ---- reading the JSON tree: every wrong kind of node is a FormatException naming where it is ----

        static JsonObject Root(string json)
        {
            JsonNode root;
            try { root = JsonNode.Parse(json ?? throw new FormatException("stroke data is null")); }
            catch (JsonException e) { throw new FormatException("stroke data is not JSON: " + e.Message, e); }
            if (root is not JsonObject obj) throw new FormatException("stroke data is not a JSON object");
            // A key given twice only shows when the object's table is first built: build it here.
            try { _ = obj.Count; }
            catch (ArgumentException e) { throw new FormatException("stroke data has a key twice: " + e.Message, e); }
            return obj;
        }

        static JsonNode Required(JsonObject o, string key) =>
            o.TryGetPropertyValue(key, out var n) && n != null ? n : throw new FormatException($"stroke data has no \"{key}\"");

        static JsonArray Array(JsonNode n, string what) =>
            n as JsonArray ?? throw new FormatException($"{what} is {Kind(n)}, not an array");

        static string Text(JsonNode n, string what) =>
            n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
                : throw new FormatException($"{what} is {Kind(n)}, not a string");

        /// <summary>A JSON integer within the coordinate range.</summary>
        static int Integer(JsonNode n, string what)
        {
            if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int i))
                throw new FormatException($"{what}: {Kind(n)} is not an integer");
            return InRange(i, what);
        }

        /// <summary>An "offset" element: read through its text form, so 12 and "12" both give 12.</summary>
        static int OffsetElement(JsonNode n, int index)
        {
            string what = $"element {index} of \"offset\"";
            if (n == null) throw new FormatException($"{what} is null");
            string text = n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : n.ToJsonString();
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                throw new FormatException($"{what} is not an integer: {text}");
            return InRange(v, what);
        }

        static int InRange(long v, string what) =>
            v >= -MaxCoordinate && v <= MaxCoordinate ? (int)v
                : throw new FormatException($"{what}: {v} is outside +-{MaxCoordinate}");

        static string Kind(JsonNode n) => n == null ? "null" : n.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "the number " + n.ToJsonString(),
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "null",
        };

        static void Shift(List<Vector2> list, Vector2 d) { for (int j = 0; j < list.Count; j++) list[j] += d; }

        // ---- outline paths ----

        /// <summary>One outline path ("M x y L x y Q ... Z") to its polygon points; the closing segment is dropped.</summary>
        internal List<Vector2> convertStroke(string stroke, float minDistance)
        {
            // The path's tokens are its pieces between single blanks (two blanks in a row make an empty token),
            // read in place: token k is stroke[starts[k] .. starts[k + 1] - 1).
            int n = 1;
            foreach (char ch in stroke) if (ch == ' ') n++;
            int[] starts = ArrayPool<int>.Shared.Rent(n + 1);
            try
            {
                int k = 1;
                starts[0] = 0;
                for (int i = 0; i < stroke.Length; i++) if (stroke[i] == ' ') starts[k++] = i + 1;
                starts[n] = stroke.Length + 1;
                return ConvertTokens(new Path(stroke, starts, n), minDistance);
            }
            finally { ArrayPool<int>.Shared.Return(starts); }
        }

        readonly ref struct Path
        {
            readonly string _text;
            readonly int[] _starts;
            public readonly int Length;
            public Path(string text, int[] starts, int length) { _text = text; _starts = starts; Length = length; }
            public ReadOnlySpan<char> this[int k] => _text.AsSpan(_starts[k], _starts[k + 1] - 1 - _starts[k]);
            public bool Is(int k, char command) => _starts[k + 1] - 1 - _starts[k] == 1 && _text[_starts[k]] == command;
        }

        List<Vector2> ConvertTokens(Path t, float minDistance)
        {
            var points = new List<Vector2>();
            char last = 'M';
            int k = 0;
            Span<Vector2> control = stackalloc Vector2[4];
            while (k < t.Length)
            {
                var token = t[k];
                char command = token.Length == 1 ? token[0] : '\0';
                switch (command)
                {
                    case 'M':
                        Add(points, Point(t, k + 1));
                        last = 'M'; k += 1; break;
                    case 'L':
                        if (k + 4 != t.Length) { Add(points, Point(t, k + 1)); last = 'L'; }
                        k += 1; break;
                    case 'Q':
                        control[0] = Current(points, "Q"); control[1] = Point(t, k + 1); control[2] = Point(t, k + 3);
                        AddCurve(points, control.Slice(0, 3), minDistance);
                        last = 'Q'; k += 5; break;
                    case 'C':
                        control[0] = Current(points, "C"); control[1] = Point(t, k + 1); control[2] = Point(t, k + 3); control[3] = Point(t, k + 5);
                        AddCurve(points, control, minDistance);
                        last = 'C'; k += 7; break;
                    case 'Z':
                        if ((last == 'Q' || last == 'C') && points.Count > 0) points.RemoveAt(points.Count - 1);
                        return points;
                    default:
                        k += 1; break;
                }
            }
            return points;
        }

        void Add(List<Vector2> points, Vector2 p)
        {
            Budget(1);
            points.Add(p);
        }

        /// <summary>The curve's samples after its start (see <see cref="generateListPointsInCurve"/>), added to
        /// <paramref name="points"/> as they are made.</summary>
        void AddCurve(List<Vector2> points, ReadOnlySpan<Vector2> controlPoints, float minDistance)
        {
            int count = SampleCount(controlPoints[0], controlPoints[^1], minDistance);
            Budget(Math.Max(count, 1));
            if (count >= 2)
            {
                Span<Vector2> scratch = stackalloc Vector2[controlPoints.Length];
                for (int i = 1; i < count; i++)
                {
                    float t = (float)i / count;
                    if (t >= 1) break;
                    points.Add(Bezier(t, controlPoints, scratch));
                }
            }
            points.Add(controlPoints[^1]);
        }

        /// <summary>The point at <paramref name="t"/> of the curve, computed as Util.Bezier does (the same
        /// operations in the same order), in <paramref name="scratch"/> instead of a new array.</summary>
        static Vector2 Bezier(float t, ReadOnlySpan<Vector2> p, Span<Vector2> scratch)
        {
            p.CopyTo(scratch);
            float u = 1 - t;
            for (int n = p.Length - 1; n > 0; n--)
                for (int i = 0; i < n; i++) scratch[i] = scratch[i] * u + scratch[i + 1] * t;
            return scratch[0];
        }

        /// <summary>Counts outline points against MaxOutlinePoints before they are made.</summary>
        void Budget(int more)
        {
            _outlinePoints += more;
            if (_outlinePoints > MaxOutlinePoints)
                throw new ArgumentException($"the outlines would hold more than {MaxOutlinePoints} points (minDistance too small, or too many curves)");
        }

        static Vector2 Point(Path t, int k)
        {
            if (k + 1 >= t.Length) throw new FormatException("stroke path ends inside a command's coordinates");
            return new Vector2(ParseInt(t[k]), ParseInt(t[k + 1]));
        }

        static Vector2 Current(List<Vector2> points, string command) =>
            points.Count > 0 ? points[^1] : throw new FormatException($"stroke path starts with \"{command}\" without a current point");

        /// <summary>Two coordinate tokens to a point; a token that is not an integer reads as 0, an integer
        /// outside +-MaxCoordinate is refused.</summary>
        internal static Vector2 parseStringToVector2(string x, string y) => new(ParseInt(x), ParseInt(y));

        static int ParseInt(ReadOnlySpan<char> s)
        {
            var token = s.Trim();
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                return CoordinateInRange(v, token);
            // Digits too many for an int are still an integer, just far out of range.
            if (token.Length > 1 && IsInteger(token))
                throw new FormatException($"coordinate \"{token.ToString()}\" is outside +-{MaxCoordinate}");
            return 0;
        }

        static int CoordinateInRange(int v, ReadOnlySpan<char> token) =>
            v >= -MaxCoordinate && v <= MaxCoordinate ? v : InRange(v, $"coordinate \"{token.ToString()}\"");

        static bool IsInteger(ReadOnlySpan<char> token)
        {
            int start = token[0] is '+' or '-' ? 1 : 0;
            if (start == token.Length) return false;
            for (int i = start; i < token.Length; i++) if (token[i] < '0' || token[i] > '9') return false;
            return true;
        }

        /// <summary>chord / density rounded to the nearest integer (ties to even), refused above MaxCurveSamples.</summary>
        static int SampleCount(List<Vector2> controlPoints, float density) => SampleCount(controlPoints[0], controlPoints[^1], density);

        static int SampleCount(Vector2 from, Vector2 to, float density)
        {
            // The quotient is taken in float, as the samples are placed, so ties round the same way; only
            // the rounding is done in double, where an infinite or huge quotient cannot wrap around.
            float chord = Vector2.Distance(from, to);
            double count = Math.Round((double)(chord / density), MidpointRounding.ToEven);
            if (!(count <= MaxCurveSamples))
                throw new ArgumentException($"a curve from {from} to {to} would take {count} samples at minDistance {density}, more than {MaxCurveSamples}");
            return (int)count;
        }

        /// <summary>count - 1 samples evenly spaced in t, then the end point; count = chord / density, ties to even.</summary>
        internal static List<Vector2> generateListPointsInCurve(List<Vector2> controlPoints, float density)
        {
            int count = SampleCount(controlPoints, density);
            var result = new List<Vector2>(Math.Max(count, 1));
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
