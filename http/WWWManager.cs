// Runs script GET requests on the engine's own web requests, on the main thread: a queue, a limit on requests
// in flight, and one routine (the pass) that resumes each frame while jobs work, sends new requests, reports
// progress and delivers results. Codes are 0 (the body as text) and -1 (the request's error text); an answer
// with an HTTP error status is a failure here ("HTTP 404 Not Found"), not a success with an error page.
// Every URL gets a fresh cache-busting token (inserted before any "#fragment"), so each job id is unique.
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public class WWWManager : SingletonMono<WWWManager>
    {
        /// <summary>Time-out in whole seconds for requests whose caller gives none.</summary>
        public static int TIMEOUT = 5;
        /// <summary>Most jobs working at once.</summary>
        public static int MAX_WORKING = 10;

        public enum DataType { Text = 0 }

        public class JobInfo
        {
            public string id;
            public Action<float, double> progressCB;
            public Action<int, object> finishedCB;
            public DataType dataType = DataType.Text;
            public WebRequest webRequest;
            public bool started;
            public float startTime;
        }

        internal readonly Dictionary<string, JobInfo> jobs = new();
        internal readonly Queue<string> waitingJobs = new();
        internal readonly List<string> workingJobs = new();
        internal Coroutine passRoutine;

        bool _passRunning;
        // Bumped by StopAll: a pass that sees it change after a callback ends at once.
        int _epoch;

        /// <summary>Queues a GET of <paramref name="url"/> with a cache-busting token; returns the job id, or null for an empty url.</summary>
        public string Get(string url, Action<float, double> progressCB, Action<int, object> finishedCB, int timeout)
        {
            if (string.IsNullOrEmpty(url)) return null;
            string final = WithToken(url, Guid.NewGuid().ToString("N"));
            var request = WebRequest.Get(final);
            request.timeout = timeout > 0 ? timeout : TIMEOUT;
            string id = Util.md5(final);
            jobs[id] = new JobInfo { id = id, progressCB = progressCB, finishedCB = finishedCB, webRequest = request };
            waitingJobs.Enqueue(id);
            Admit();
            return id;
        }

        /// <summary>url + ("&amp;" or "?") + token, placed before a "#fragment" when there is one.</summary>
        internal static string WithToken(string url, string token)
        {
            int hash = url.IndexOf('#');
            string head = hash >= 0 ? url.Substring(0, hash) : url;
            string fragment = hash >= 0 ? url.Substring(hash) : "";
            return head + (head.Contains('?') ? "&" : "?") + token + fragment;
        }

        void Admit()
        {
            int live = 0;
            foreach (var id in workingJobs) if (id != null && jobs.ContainsKey(id)) live++;
            while (live < MAX_WORKING && waitingJobs.Count > 0)
            {
                workingJobs.Add(waitingJobs.Dequeue());
                live++;
            }
            if (!_passRunning && workingJobs.Count > 0)
            {
                var co = StartCoroutine(Pass());
                passRoutine = co != null && !co.IsDone ? co : null;
            }
        }

        IEnumerator Pass()
        {
            _passRunning = true;
            int epoch = _epoch;
            while (true)
            {
                if (workingJobs.Count == 0) break;
                for (int i = 0; i < workingJobs.Count; i++)
                {
                    string id = workingJobs[i];
                    if (id == null) continue;
                    if (!jobs.TryGetValue(id, out var job)) { workingJobs[i] = null; continue; }
                    var request = job.webRequest;
                    if (!job.started)
                    {
                        job.startTime = Time.realtimeSinceStartup;
                        request.SendWebRequest();
                        job.started = true;
                    }
                    if (request.isDone)
                    {
                        jobs.Remove(id);
                        workingJobs[i] = null;
                        bool ok = request.result == WebRequestResult.Success;
                        string error = request.error, text = ok ? request.text : null;
                        double bytes = request.downloadedBytes;
                        request.Abort(); // it has ended: this only releases it
                        if (!ok) ScriptCallback.Run(() => job.finishedCB?.Invoke(-1, error));
                        else
                        {
                            ScriptCallback.Run(() => job.progressCB?.Invoke(1f, bytes));
                            if (epoch == _epoch) ScriptCallback.Run(() => job.finishedCB?.Invoke(0, text));
                        }
                        request.Dispose();
                        if (epoch != _epoch) yield break;
                        Admit();
                    }
                    else
                    {
                        ScriptCallback.Run(() => job.progressCB?.Invoke(request.downloadProgress, request.downloadedBytes));
                        if (epoch != _epoch) yield break;
                    }
                }
                workingJobs.RemoveAll(x => x == null);
                yield return null;
            }
            passRoutine = null;
            _passRunning = false;
        }

        /// <summary>Drops one job; it is never reported.</summary>
        public void Stop(string id)
        {
            if (id == null || !jobs.TryGetValue(id, out var job)) return;
            jobs.Remove(id);
            job.webRequest.Abort();
            job.webRequest.Dispose();
        }

        /// <summary>Drops every job and ends the pass; no callback runs.</summary>
        public void StopAll()
        {
            _epoch++;
            if (passRoutine != null) StopCoroutine(passRoutine);
            passRoutine = null;
            _passRunning = false;
            foreach (var job in jobs.Values)
            {
                job.webRequest.Abort();
                job.webRequest.Dispose();
            }
            jobs.Clear();
            workingJobs.Clear();
            waitingJobs.Clear();
        }

        protected override void OnDestroy()
        {
            StopAll();
            StopAllCoroutines();
            ClearInstance();
        }
    }
}
