// Runs script GET requests on the engine's web requests with a queue and per-frame progress.
using Engine;

namespace Vellumark
{
    public class WWWManager : SingletonMono<WWWManager>
    {
    }
}
