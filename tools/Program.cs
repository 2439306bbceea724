// Command line of the content builder:
//   Vellumark.Content <content folder> <output folder> [--key KEY]
// writes one archive per content folder and the enciphered manifest into the output folder (the app's
// package folder), which a complete build replaces as a whole. The key defaults to the shared content
// setting (VELLUMARK_MANIFEST_KEY overrides it). Exit codes: 0 built, 1 refused or failed (the output folder
// is then untouched; the message names the file), 2 a wrong command line.
using System;

namespace Vellumark.Content
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            string content = null, output = null, key = ContentSettings.ManifestKey;
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--key" && i + 1 < args.Length) key = args[++i];
                else if (content == null) content = args[i];
                else if (output == null) output = args[i];
                else return Usage($"unexpected argument '{args[i]}'");
            }
            if (content == null || output == null) return Usage("a content folder and an output folder are needed");
            try
            {
                var r = ContentBuilder.Build(content, output, key);
                foreach (var (name, count) in r.AssetCounts)
                {
                    var deps = r.Dependencies[name];
                    Console.WriteLine($"{name}: {count} assets" + (deps.Length > 0 ? ", needs " + string.Join(", ", deps) : ""));
                }
                foreach (var f in r.Skipped) Console.WriteLine($"skipped {f}: files directly in the content folder belong to no archive");
                Console.WriteLine($"manifest: {r.ManifestPath}");
                return 0;
            }
            catch (ContentError e)
            {
                Console.Error.WriteLine("content error: " + e.Message);
                return 1;
            }
            catch (Exception e)
            {
                // Nothing the builder does may end the process with a trace: whatever went wrong, it is named
                // and the output folder is as it was (Build replaces it only when the whole build is written).
                Console.Error.WriteLine($"content build failed ({e.GetType().Name}): {e.Message}");
                return 1;
            }
        }

        static int Usage(string why)
        {
            Console.Error.WriteLine(why);
            Console.Error.WriteLine("usage: Vellumark.Content <content folder> <output folder> [--key KEY]");
            return 2;
        }
    }
}
