// Messages from the plug-in to the app: a named scene object, a method name and one text. Any thread may
// send; delivery happens on the main thread at the start of the next frame, each message in its own try,
// through the object's SendMessage (so one failing receiver never blocks the others).
using System;

namespace Engine
{
    public static class PluginMessages
    {
        /// <summary>Sees every delivered message (object, method, text); tests watch it.</summary>
        public static Action<string, string, string> Delivered;

        public static void Send(string objectName, string method, string message)
        {
            MainThread.Post(() => Deliver(objectName, method, message));
        }

        static void Deliver(string objectName, string method, string message)
        {
            var target = GameObject.Find(objectName);
            if (target == null)
            {
                Debug.LogWarning($"plug-in message {method} dropped: no active object named '{objectName}'");
                return;
            }
            Delivered?.Invoke(objectName, method, message);
            target.SendMessage(method, message, SendMessageOptions.DontRequireReceiver);
        }
    }
}
