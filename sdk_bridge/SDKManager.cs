// Receives the plug-in's messages and hands them to scripts.
using Engine;

namespace Vellumark
{
    public class SDKManager : SingletonMono<SDKManager>
    {
    }
}
