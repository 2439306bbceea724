// The bytes of a font file, mapped rather than read: a CJK font is 15 MB or more, of which rasterising the
// glyphs in use touches a small part, so loading a font no longer reads and copies the whole file (nor
// zeroes a 15 MB array) on the way to the first frame. The pages come from the page cache as the
// rasteriser reaches them.
using System;
using System.IO;
using System.IO.MemoryMappedFiles;

namespace Engine
{
    internal sealed unsafe class FontFile
    {
        readonly MemoryMappedViewAccessor _view;

        public long Length { get; }

        FontFile(MemoryMappedViewAccessor view, long length) { _view = view; Length = length; }

        /// <summary>The mapped file, or null for an empty file (which has no glyphs either way).</summary>
        public static FontFile Open(string path)
        {
            long length = new FileInfo(path).Length;
            if (length == 0) return null;
            using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            return new FontFile(map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), length);
        }

        /// <summary>Runs <paramref name="use"/> with the file's first byte; the pointer is valid only inside it.</summary>
        public T With<T>(Func<IntPtr, T> use)
        {
            byte* p = null;
            var handle = _view.SafeMemoryMappedViewHandle;
            handle.AcquirePointer(ref p);
            try { return use((IntPtr)(p + _view.PointerOffset)); }
            finally { handle.ReleasePointer(); }
        }
    }
}
