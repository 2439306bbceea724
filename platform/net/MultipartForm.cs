// A multipart form for the engine's web request: file fields in the order they are added, each with its
// field name, file name, content type and bytes. The body is written by MultipartFormContent, the same writer
// the framework's upload jobs use, so a form of one field "file" has exactly their layout and boundary form.
using System;
using System.Collections.Generic;
using System.IO;

namespace Engine
{
    public sealed class MultipartForm
    {
        readonly List<(string field, string fileName, string contentType, byte[] data)> _fields = new();

        /// <summary>The boundary between the parts (made with the form).</summary>
        public string boundary { get; } = MultipartFormContent.NewBoundary();

        /// <summary>Adds a file field; the bytes are sent as they are at send time (the array is not copied).</summary>
        public void AddBinaryData(string fieldName, byte[] contents, string fileName = "file.dat", string mimeType = "application/octet-stream")
        {
            if (string.IsNullOrEmpty(fieldName)) throw new ArgumentException("a form field needs a name", nameof(fieldName));
            _fields.Add((fieldName, fileName ?? "file.dat", mimeType, contents ?? Array.Empty<byte>()));
        }

        /// <summary>The number of fields.</summary>
        public int count => _fields.Count;

        /// <summary>The body of this form, ready to send.</summary>
        internal MultipartFormContent ToContent()
        {
            var parts = new List<(string, Stream)>();
            foreach (var f in _fields)
                parts.Add((MultipartFormContent.PartHeader(f.field, f.fileName, f.contentType), new MemoryStream(f.data, writable: false)));
            return new MultipartFormContent(boundary, parts);
        }
    }
}
