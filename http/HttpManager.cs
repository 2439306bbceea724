// Runs HTTP jobs on background threads and delivers their results on the main thread.
using Engine;

namespace Vellumark
{
    public class HttpManager : SingletonMono<HttpManager>
    {
    }
}
