// The record of one HTTP job, shared by the main thread and the job's worker. The worker writes the result
// fields and sets `finished` last (a volatile write: release); the main thread reads `finished` first (acquire)
// and the result fields only after seeing it set. progress and the sizes are advisory and read while written.
using System;
using System.Net.Http;
using System.Threading;

namespace Vellumark
{
    public partial class HttpManager
    {
        public class JobInfo
        {
            public readonly int id;
            public Thread thread;
            public float progress;
            public volatile bool finished;
            public long completedSize;
            public long totalSize;
            public int errorCode;
            public string errorStr = "";
            public string text = "";
            public byte[] bytes;
            /// <summary>The decoded image of a texture GET (whatever the registered decoder made).</summary>
            public object texture;
            public Action<JobInfo> progressCallback;
            public Action<JobInfo> finishedCallback;
            /// <summary>The open request and answer, for inspection; a stop cancels through the job's token instead.</summary>
            public HttpRequestMessage req;
            public HttpResponseMessage res;

            readonly CancellationTokenSource _cancel = new();
            volatile bool _cancelled;
            internal bool started;
            /// <summary>Status and reason of the answer's head, kept when it arrives (the answer itself is closed soon after).</summary>
            internal int answerStatus;
            internal string answerReason;
            internal IDisposable owned;
            int _ownedReleased;

            public JobInfo(int id) { this.id = id; }

            /// <summary>Set by a stop; the worker ends at its next check or when its blocked call fails.</summary>
            public bool cancelled => _cancelled;
            internal CancellationToken Token => _cancel.Token;

            public void Success()
            {
                errorCode = 0;
                errorStr = "success";
                Volatile.Write(ref progress, 1f);
                finished = true;
            }

            public void Failure(int code, string text)
            {
                errorCode = code;
                errorStr = text ?? "";
                finished = true;
            }

            public void Progress() => progressCallback?.Invoke(this);
            public void Finished() => finishedCallback?.Invoke(this);

            internal void SetProgress(float value) => Volatile.Write(ref progress, value);

            internal void NoteAnswer(HttpResponseMessage res)
            {
                answerStatus = (int)res.StatusCode;
                answerReason = res.ReasonPhrase ?? "";
            }

            internal void Cancel()
            {
                _cancelled = true;
                try { _cancel.Cancel(); } catch (Exception) { /* a callback registered by the client failed: the job is gone anyway */ }
                req = null;
                res = null;
            }

            /// <summary>Closes what the job owns (an upload's source stream) exactly once.</summary>
            internal void ReleaseOwned()
            {
                if (Interlocked.Exchange(ref _ownedReleased, 1) != 0) return;
                try { owned?.Dispose(); } catch (Exception) { }
            }
        }
    }
}
