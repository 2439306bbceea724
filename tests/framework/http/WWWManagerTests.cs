// The engine web-request manager against a loopback server: the cache-busting token and job ids, success
// and failure reports, admission of queued jobs, stops, StopAll from a callback and throwing callbacks.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Http
{
    public class WWWManagerTests : HttpFixture
    {
        /// <summary>
        /// The token joins an existing query with &amp; and otherwise starts one with ?. In the
        /// last row the ? after # belongs to the fragment, so it must not count as a query.
        /// </summary>
        [Theory]
        [InlineData("a/b.json", "a/b.json?TOKEN")]
        [InlineData("a/b.json?x=1", "a/b.json?x=1&TOKEN")]
        [InlineData("a/b.json#top", "a/b.json?TOKEN#top")]
        [InlineData("a/b.json?x=1#top?y", "a/b.json?x=1&TOKEN#top?y")]
        public void TheTokenGoesAfterTheQueryAndBeforeAnyFragment(string url, string expected) =>
            Assert.Equal(expected, WWWManager.WithToken(url, "TOKEN"));

        [Fact]
        public void ASuccessfulGetReportsProgressThenOneAndItsTextInOnePass()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "{\"lesson\":1}"));
            var events = new List<(string what, int frame, object a, object b)>();
            string id = Www.Get(s.Url("/a/b.json"), (p, bytes) => events.Add(("progress", Time.frameCount, p, bytes)),
                (code, data) => events.Add(("finished", Time.frameCount, code, data)), 0);
            Assert.NotEmpty(events); // the first pass ran inside Get: progress before Get returned
            Assert.True(Pump(() => events.Any(e => e.what == "finished")));

            var target = s.Requests.Single().Target;
            // The token on the wire is 32 hex digits and differs from call to call, so it is
            // captured here and used to recompute the job id.
            var m = Regex.Match(target, "^/a/b\\.json\\?([0-9a-f]{32})$");
            Assert.True(m.Success, target);
            // The id is the MD5 of the full URL including the token, which is why two requests for
            // the same address do not share an id.
            Assert.Equal(Util.md5(s.Url("/a/b.json") + "?" + m.Groups[1].Value), id);

            var last = events[^1];
            var beforeLast = events[^2];
            Assert.Equal(("finished", 0, (object)"{\"lesson\":1}"), (last.what, (int)last.a, last.b));
            // The body {"lesson":1} is 12 bytes long. Progress 1 must come directly before the
            // finish report, and the next check requires both in the same frame, so a script sees
            // no gap between them.
            Assert.Equal(("progress", 1f, 12.0), (beforeLast.what, (float)beforeLast.a, (double)beforeLast.b));
            Assert.Equal(last.frame, beforeLast.frame);
            Assert.Empty(Www.jobs);
        }

        // Kept because a 404 answer, or an answer cut short, would otherwise be reported as success (with the
        // error page, or the part that came, as its text); a cut answer fails as curl (exit 18) sees it.
        [Theory]
        [InlineData("404", "HTTP 404 Not Found")]
        [InlineData("refused", "Cannot connect to destination host")]
        [InlineData("cut", "the answer ended after 400 of 1000 bytes")]
        [InlineData("head-only", "the answer ended after 0 of 1000 bytes")]
        [InlineData("no-last-chunk", "the answer ended after 5 bytes, before its last chunk")]
        public void FailuresReportMinusOneWithTheRequestsErrorAndNoFinalProgress(string kind, string error)
        {
            // The cut answers announce more than they send: 400 of 1000 bytes, none of 1000, or
            // one 5-byte chunk without the closing zero chunk. "refused" does not use this server
            // at all.
            using var s = LoopbackServer.Answering((r, c) => kind switch
            {
                "cut" => c.Write("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n" + new string('x', 400)),
                "head-only" => c.Write("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"),
                "no-last-chunk" => c.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n"),
                _ => c.Respond(404, "Not Found", "missing"),
            });
            string url = kind == "refused" ? "http://127.0.0.1:1/x" : s.Url("/gone.json");
            var events = new List<(string, object, object)>();
            Www.Get(url, (p, b) => events.Add(("progress", p, b)), (code, data) => events.Add(("finished", code, data)), 2);
            Assert.True(Pump(() => events.Any(e => e.Item1 == "finished")));
            Assert.Equal(("finished", (object)(-1), (object)error), events[^1]);
            // Progress may be reported while a request runs, but the value 1 is reserved for
            // success, so a failed job must not report it.
            Assert.DoesNotContain(events, e => e.Item1 == "progress" && (float)e.Item2 == 1f);
        }

        [Fact]
        public void EmptyUrlsMakeNoJobAndTimeOutsFallBackToTheDefault()
        {
            // Null and empty URLs return a null id and register nothing, so a caller can tell that
            // no callback will follow.
            Assert.Null(Www.Get("", null, null, 3));
            Assert.Null(Www.Get(null, null, null, 3));
            Assert.Empty(Www.jobs);
            // With no free slot the jobs stay queued and are not sent, so their request settings
            // can be read at leisure.
            WWWManager.MAX_WORKING = 0;
            string a = Www.Get("http://127.0.0.1:1/a", null, null, 0);
            string b = Www.Get("http://127.0.0.1:1/a", null, null, -4);
            string c = Www.Get("http://127.0.0.1:1/a", null, null, 9);
            Assert.NotEqual(a, b);
            // Zero and negative timeouts both become 5; a positive one is kept.
            Assert.Equal(new[] { 5, 5, 9 }, new[] { a, b, c }.Select(id => Www.jobs[id].webRequest.timeout));
        }

        /// <summary>
        /// Separates two steps that are easy to confuse: being admitted (leaving waitingJobs) and
        /// being sent (started). Ten jobs are admitted at once, but only the first is sent inside
        /// its own Get.
        /// </summary>
        [Fact]
        public void ElevenGetsAdmitTenAndTheEleventhWhenOneFinishes()
        {
            // Holds back the ten slow answers until the end, so their slots stay taken while the
            // limit is checked.
            var release = new TaskCompletionSource();
            var fastGate = new TaskCompletionSource();   // the first answer waits until the limit has been checked
            using var s = LoopbackServer.Answering(async (r, c) =>
            {
                await (r.Target.StartsWith("/fast") ? fastGate.Task : release.Task).WaitAsync(TimeSpan.FromSeconds(5), c.Token);
                await c.Respond(200, "OK", "x");
            });
            var finished = new List<string>();
            var ids = new List<string> { Www.Get(s.Url("/fast"), null, (code, d) => finished.Add("fast"), 0) };
            Assert.True(Www.jobs[ids[0]].started); // sent inside its own Get
            // The copy n is needed because the lambda would otherwise capture the loop variable
            // itself and report its final value.
            for (int i = 1; i < 11; i++) { int n = i; ids.Add(Www.Get(s.Url("/slow" + i), null, (code, d) => finished.Add("slow" + n), 0)); }
            Assert.Equal(ids.Count, ids.Distinct().Count());
            // The second job is admitted but not yet sent, and only the eleventh is still waiting.
            Assert.False(Www.jobs[ids[1]].started);
            Assert.Single(Www.waitingJobs);

            // One frame gives one pass, which sends the admitted jobs and must leave the eleventh
            // alone while all ten slots are taken.
            FrameDriver.Run(1);
            Assert.All(ids.Take(10), id => Assert.True(!Www.jobs.ContainsKey(id) || Www.jobs[id].started));
            Assert.False(Www.jobs[ids[10]].started);

            fastGate.SetResult();
            Assert.True(Pump(() => finished.Contains("fast")));
            Assert.True(Www.jobs[ids[10]].started); // admitted and sent in the pass that delivered the first
            release.SetResult();
            Assert.True(Pump(() => finished.Count == 11));
        }

        [Fact]
        public void AStoppedWaitingJobIsNeverSentOrReported()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "x"));
            // A single slot keeps the second job waiting while the first runs, so Stop acts before
            // anything is sent.
            WWWManager.MAX_WORKING = 1;
            var finished = new List<int>();
            Www.Get(s.Url("/first"), null, (code, d) => finished.Add(1), 0);
            string second = Www.Get(s.Url("/second"), (p, b) => finished.Add(-2), (code, d) => finished.Add(2), 0);
            Www.Stop(second);
            Assert.True(Pump(() => finished.Count == 1));
            Settle();
            // A progress report of the stopped job would add -2 and its finish 2, so the exact
            // list rules out both, and the request list shows that the server was not contacted
            // for it.
            Assert.Equal(new[] { 1 }, finished);
            Assert.DoesNotContain(s.Requests, r => r.Target.StartsWith("/second"));
        }

        /// <summary>
        /// The first job's finish callback calls StopAll while the manager is still in its pass,
        /// with b and c possibly ready for delivery. After that nothing more may be reported, and
        /// the pass routine must be gone.
        /// </summary>
        [Fact]
        public void StopAllInsideACallbackEndsEveryReport()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "x"));
            var events = new List<string>();
            Www.Get(s.Url("/a"), (p, b) => events.Add("a-progress"), (code, d) => { events.Add("a-stop"); Www.StopAll(); }, 0);
            Www.Get(s.Url("/b"), (p, b) => events.Add("b-progress"), (code, d) => events.Add("b"), 0);
            Www.Get(s.Url("/c"), (p, b) => events.Add("c-progress"), (code, d) => events.Add("c"), 0);
            Assert.True(Pump(() => events.Contains("a-stop")));
            Settle();
            // Events recorded before the stop are allowed, such as progress of the other jobs;
            // only the last entry is fixed.
            Assert.Equal("a-stop", events[^1]);
            Assert.Empty(Www.jobs);
            Assert.Null(Www.passRoutine);
        }

        [Fact]
        public void AThrowingCallbackLogsTwoErrorLinesAndOtherJobsGoOn()
        {
            AppManager.LogLevel = 0;
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "x"));
            var done = new List<string>();
            Www.Get(s.Url("/a"), null, (code, d) => throw new InvalidOperationException("lesson script failed"), 0);
            Www.Get(s.Url("/b"), null, (code, d) => done.Add("b"), 0);
            // Waiting for an empty job table as well shows that the job with the throwing callback
            // was removed and not left behind or retried.
            Assert.True(Pump(() => done.Count == 1 && Www.jobs.Count == 0));
            var errors = logs.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
            int i = errors.FindIndex(t => t.EndsWith("lesson script failed"));
            Assert.True(i >= 0);
            // The error line right after the message must name this class, where the throwing
            // lambda lives, so a script fault can be traced to its source.
            Assert.Contains("WWWManagerTests", errors[i + 1]);
        }

        [Fact]
        public void DestroyingTheManagerReportsNothing()
        {
            using var s = LoopbackServer.Answering((r, c) => c.Respond(200, "OK", "x"));
            int calls = 0;
            Www.Get(s.Url("/a"), (p, b) => calls++, (code, d) => calls++, 0);
            // Get runs a first pass itself and may already have reported progress, so the count is
            // compared with this value and not with 0.
            int before = calls;
            // The namespace is spelled out because Object alone would be ambiguous between System
            // and Engine.
            Engine.Object.DestroyImmediate(Www);
            Settle();
            Assert.Equal(before, calls);
        }
    }
}
