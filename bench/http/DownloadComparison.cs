// 200 MiB over loopback, into a file, in one run: the job manager's Download (each read written to the file
// before the next) at its default read size and at smaller ones, curl fetching the same URL (a process of its
// own, writing with -o), the same Download in a process of its own (runtime start and first-call compilation
// included, as curl's start is), and a plain HttpClient stream CopyToAsync. Each peer runs several rounds in turn; the
// median time of each is reported with the throughput ratios. curl must be installed (Debian curl).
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
        static readonly int DefaultBlock = HttpManager.DownloadBlock;

        public static void Run(int megabytes)
        {
            var body = new byte[megabytes * 1024 * 1024];
            new System.Random(7).NextBytes(body);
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
                ("Download (1 KiB reads)", path => ManagerDownload(http, server.Url, path, 1024)),
                ("Download (64 KiB reads)", path => ManagerDownload(http, server.Url, path, 64 * 1024)),
                ("Download (default reads)", path => ManagerDownload(http, server.Url, path, DefaultBlock)),
                ("Download, whole process", path => WholeProcess(server.Url, path)),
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
            Console.WriteLine($"\n{megabytes} MiB over loopback into a file, median of {Rounds} rounds (default read {DefaultBlock / 1024} KiB):");
            foreach (var (name, _) in peers)
            {
                double t = Median(times[name]);
                Console.WriteLine($"  {name,-28} {t * 1000,8:F0} ms  {megabytes / t,8:F0} MiB/s  {curl / t,5:F2}x curl");
            }
            HttpManager.DownloadBlock = DefaultBlock;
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

        static bool WholeProcess(string url, string path)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(DownloadComparison).Assembly.Location);
            foreach (var a in new[] { "fetch", url, path }) start.ArgumentList.Add(a);
            var p = Process.Start(start);
            p.WaitForExit();
            return p.ExitCode == 0;
        }

        /// <summary>The whole-process peer: one download, frames driven until it is delivered; exit code 0 on success.</summary>
        public static int FetchOnce(string url, string path)
        {
            Engine.Debug.Output = null;
            var root = new GameObject("root") { tag = "AppManager" };
            bool ok = ManagerDownload(SingletonMono<HttpManager>.Instance, url, path, DefaultBlock);
            Engine.Object.DestroyImmediate(root);
            return ok ? 0 : 1;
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
