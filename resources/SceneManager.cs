// Loads scenes for scripts, with progress, from archives and from the built-in list.
using Engine;

namespace Vellumark
{
    public class SceneManager : SingletonMono<SceneManager>
    {

    }
}
