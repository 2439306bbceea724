// The replaceable script reader. Everything a machine reads goes through the current reader: the file run
// by DoFile, every require (the module name with its dots turned into "/", no extension), dofile and
// loadfile (names unchanged). The base reader searches plain files along its search-path templates, each
// with "?" where the name goes; a host reader (archives, a development folder) overrides ReadFile/FindFile.
using System;
using System.Collections.Generic;
using System.IO;

namespace Engine
{
    public class LuaFileReader
    {
        /// <summary>The reader new machines use when none is given; a host reader installs itself here.</summary>
        public static LuaFileReader Current { get; set; }

        /// <summary>Packed mode: read scripts from archives instead of search paths (the host reader decides).</summary>
        public bool beZip;

        /// <summary>Ordered search templates, each containing "?"; never duplicated.</summary>
        protected readonly List<string> searchPaths = new();

        /// <summary>Script name -> archive name, for a packed host reader.</summary>
        protected readonly Dictionary<string, string> zipMap = new();

        public IReadOnlyList<string> SearchPaths => searchPaths;

        /// <summary>Appends a template ("dir/?.lua") unless already present; yields whether it was added.</summary>
        public bool AddTemplate(string template)
        {
            if (string.IsNullOrEmpty(template)) throw new ArgumentException("empty search template", nameof(template));
            if (searchPaths.Contains(template)) return false;
            searchPaths.Add(template);
            return true;
        }

        public bool RemoveTemplate(string template) => searchPaths.Remove(template);

        /// <summary>The bytes of a script, or null when it cannot be found.</summary>
        public virtual byte[] ReadFile(string fileName)
        {
            string path = FindFile(fileName);
            return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : File.ReadAllBytes(path);
        }

        /// <summary>The full path of a script along the search templates, or null.</summary>
        public virtual string FindFile(string fileName)
        {
            if (string.IsNullOrEmpty(fileName)) return null;
            if (Path.IsPathRooted(fileName)) return File.Exists(fileName) ? fileName : null;
            string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
            foreach (string t in searchPaths)
            {
                string candidate = t.Replace("?", name);
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }
}
