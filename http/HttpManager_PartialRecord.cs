// What a partial download is a copy of, kept beside its temporary file as "<temporary>.validator": the first
// line is the server's validator (strong ETag, else Last-Modified; empty when it sent neither), the second the
// file's total length in bytes. Records of one line (the validator alone) are read as "total unknown". A resume
// appends only when the server's answer names the same validator and total.
using System;
using System.Globalization;
using System.IO;

namespace Vellumark
{
    public partial class HttpManager
    {
        internal readonly struct PartialRecord
        {
            /// <summary>The validator the held bytes came with; null when the server gave none (or no record exists).</summary>
            public readonly string validator;
            /// <summary>The total length of the file the held bytes belong to; -1 when unknown.</summary>
            public readonly long total;

            public PartialRecord(string validator, long total)
            {
                this.validator = string.IsNullOrEmpty(validator) ? null : validator;
                this.total = total;
            }

            public static PartialRecord None => new(null, -1);

            /// <summary>The record at <paramref name="path"/>; <see cref="None"/> when it is missing or unreadable.</summary>
            public static PartialRecord Read(string path)
            {
                try
                {
                    if (!File.Exists(path)) return None;
                    string[] lines = File.ReadAllText(path).Split('\n');
                    long total = lines.Length > 1 && long.TryParse(lines[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long t) ? t : -1;
                    return new PartialRecord(lines[0].TrimEnd('\r'), total);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return None; }
            }

            /// <summary>
            /// Replaces the record. The old one goes first: if the new one cannot be written, no record is left to
            /// vouch for bytes it does not describe (without one, a resume checks the answer's byte range only).
            /// </summary>
            public static void Write(string path, string validator, long total)
            {
                try
                {
                    File.Delete(path);
                    if (validator == null && total < 0) return;
                    File.WriteAllText(path, (validator ?? "") + "\n" + total.ToString(CultureInfo.InvariantCulture));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* see above */ }
            }
        }
    }
}
