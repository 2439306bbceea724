// Receives the plug-in's common messages ("OnCommonMsg", one JSON text) on the manager object and hands the
// text, unread, to the one script callback onCommonMsg.
using System;

namespace Vellumark
{
    public class SDKManager : SingletonMono<SDKManager>
    {
        /// <summary>The script's receiver of every common message; setting it replaces the previous one.</summary>
        public Action<string> onCommonMsg;

        /// <summary>Entry of the plug-in's messages (scripts may call it too): passes the text on unchanged.</summary>
        public void OnCommonMsg(string msg) => onCommonMsg?.Invoke(msg);
    }
}
