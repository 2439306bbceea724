// Declaring the receivers of plug-in messages: a receiver is a public method of a behaviour taking the one
// text; anything else is refused when declared. A declared receiver is reached on a derived behaviour too, each
// receiver in its own try, and a method of the same name that was not declared is not.
using System;
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.Android
{
    public class PluginMessageReceiverTests
    {
        public class Listener : GameBehaviour
        {
            public readonly List<string> Heard = new();
            public bool Fail;
            public void OnNote(string text) { if (Fail) throw new InvalidOperationException("listener failed"); Heard.Add(text); }
            public void Other(string text) => Heard.Add("other " + text);
            void Hidden(string text) => Heard.Add("hidden " + text);
            public void NoText() { }
        }

        public class DerivedListener : Listener { }

        public class Bystander : GameBehaviour
        {
            public readonly List<string> Heard = new();
            public void OnNote(string text) => Heard.Add(text);      // same name, never declared
        }

        public PluginMessageReceiverTests()
        {
            FrameLoop.Reset();
            PluginMessages.AddReceiver(typeof(Listener), nameof(Listener.OnNote));
        }

        [Theory]
        [InlineData(typeof(Listener), "Hidden")]      // not public
        [InlineData(typeof(Listener), "NoText")]      // takes no text
        [InlineData(typeof(Listener), "Missing")]
        [InlineData(typeof(string), "Length")]        // not a behaviour
        public void Anything_but_a_public_text_method_of_a_behaviour_is_refused(Type type, string method)
        {
            Assert.Throws<ArgumentException>(() => PluginMessages.AddReceiver(type, method));
        }

        [Fact]
        public void Only_declared_receivers_hear_a_message_and_one_failing_does_not_stop_the_next()
        {
            var go = new GameObject("Target");
            var failing = go.AddComponent<Listener>();
            var derived = go.AddComponent<DerivedListener>();
            var bystander = go.AddComponent<Bystander>();
            PluginMessages.Send("Target", "OnNote", "hello");
            PluginMessages.Send("Target", "Other", "x");
            PluginMessages.Send("Target", "Hidden", "x");
            FrameDriver.Run(1);
            Assert.Equal(new[] { "hello" }, failing.Heard);
            Assert.Equal(new[] { "hello" }, derived.Heard);
            Assert.Empty(bystander.Heard);

            failing.Fail = true;
            PluginMessages.Send("Target", "OnNote", "again");
            FrameDriver.Run(1);
            Assert.Equal(new[] { "hello" }, failing.Heard);
            Assert.Equal(new[] { "hello", "again" }, derived.Heard);   // the first one threw in its own try
        }
    }
}
