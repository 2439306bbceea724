// 200 MB over loopback, into a file, in one run: the job manager's Download (flushing each read to the file),
// curl fetching the same URL, and a plain HttpClient stream CopyToAsync. Each peer runs several rounds in
// turn; the median time of each is reported with the throughput ratios. curl must be installed (Debian curl).
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading;
using Engine;

namespace Vellumark.Bench.Http
{
    public static class DownloadComparison
    {
        const int Rounds = 5;

        public static void Run(int megabytes)
        {
            var body = new byte[megabytes * 1024 * 1024];
            new Random(7).NextBytes(body);
            using var server = new BulkServer(body);
            string dir = Path.Combine(Path.GetTempPath(), "vellumark-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            Engine.Debug.Output = null;
            FrameLoop.Reset();
            var root = new GameObject("root") { tag = "AppManager" };
            var http = SingletonMono<HttpManager>.Instance;

            var peers = new List<(string name, Func<string, bool> run)>
            {
                ("curl", path => Curl(server.Url, path)),
                ("CopyToAsync", path => CopyTo(server.Url, path)),
                ("Download (1024-byte reads)", path => ManagerDownload(http, server.Url, path, 1024)),
                ("Download (64 KiB reads)", path => ManagerDownload(http, server.Url, path, 64 * 1024)),
            };
            var times = peers.ToDictionary(p => p.name, _ => new List<double>());
            for (int round = 0; round < Rounds; round++)
                foreach (var (name, run) in peers)
                {
                    string path = Path.Combine(dir, "out.bin");
                    File.Delete(path);
                    var sw = Stopwatch.StartNew();
                    bool ok = run(path);
                    sw.Stop();
                    if (!ok || new FileInfo(path).Length != body.Length) { Console.WriteLine(name + ": FAILED"); return; }
                    times[name].Add(sw.Elapsed.TotalSeconds);
                }

            double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
            double curl = Median(times["curl"]);
            Console.WriteLine($"\n{megabytes} MB over loopback into a file, median of {Rounds} rounds:");
            foreach (var (name, _) in peers)
            {
                double t = Median(times[name]);
                Console.WriteLine($"  {name,-28} {t * 1000,8:F0} ms  {megabytes / t,8:F0} MB/s  {curl / t,5:F2}x curl");
            }
            Cleanup(root, dir);
        }

        static void Cleanup(GameObject root, string dir)
        {
            Engine.Object.DestroyImmediate(root);
            try { Directory.Delete(dir, true); } catch (Exception) { }
        }

        static bool Curl(string url, string path)
        {
            var p = Process.Start(new ProcessStartInfo("curl", $"-s -o \"{path}\" \"{url}\"") { UseShellExecute = false });
            p.WaitForExit();
            return p.ExitCode == 0;
        }

        static readonly HttpClient Plain = new(new SocketsHttpHandler { UseProxy = false });

        static bool CopyTo(string url, string path)
        {
            using var res = Plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            using var body = res.Content.ReadAsStream();
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            body.CopyToAsync(file).GetAwaiter().GetResult();
            return true;
        }

        static bool ManagerDownload(HttpManager http, string url, string path, int block)
        {
            HttpManager.DownloadBlock = block;
            int code = int.MinValue;
            http.Download(url, path, (c, v) => code = c, null, 30000, false);
            // The worker does not depend on frames; frames only deliver the result, so poll them briskly.
            var limit = Stopwatch.StartNew();
            while (code == int.MinValue && limit.Elapsed.TotalSeconds < 120) { FrameDriver.Run(1); Thread.Sleep(1); }
            if (code != 0) Console.WriteLine("Download ended with " + code);
            return code == 0;
        }
    }
}
