// Runs short blocking jobs on worker threads and hands their results back on the main thread.
using Engine;

namespace Vellumark
{
    public class ThreadManager : SingletonMono<ThreadManager>
    {
        protected override void Teardown() => Util.LogDebug("ThreadManager.OnDestroy");
    }
}
