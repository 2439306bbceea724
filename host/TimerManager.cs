// Frame-driven timers for scripts: delays, repeating ticks and timed runs.
using Engine;

namespace Vellumark
{
    public class TimerManager : SingletonMono<TimerManager>
    {
        protected override void Teardown() => Util.LogDebug("TimerManager.OnDestroy");
    }
}
