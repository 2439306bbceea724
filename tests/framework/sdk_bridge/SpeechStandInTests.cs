// The desktop speech recogniser end to end through SDKManager: message order and the result payloads.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace Vellumark.Tests.SdkBridge
{
    /// <summary>
    /// Drives the desktop speech recogniser through AsrSDK and reads its reports as SDKManager's
    /// common messages. The constructor resets the frame loop and the recogniser before hooking a
    /// callback that parses each message into a list. A test queues a text, starts listening and
    /// runs frames, since reports arrive frame by frame, then compares the message types in order.
    /// </summary>
    public class SpeechStandInTests : IDisposable
    {
        readonly List<JsonNode> _messages = new();

        public SpeechStandInTests()
        {
            FrameLoop.Reset();
            DesktopSpeech.Reset();
            new GameObject("AppManager") { tag = "AppManager" };
            SingletonMono<SDKManager>.Instance.onCommonMsg = m => _messages.Add(JsonNode.Parse(m));
        }

        public void Dispose() => DesktopSpeech.Reset();

        int[] Types => _messages.Select(m => (int)m["sdkData"]["msgType"]).ToArray();

        [Fact]
        public void A_queued_text_is_heard_recorded_and_reported_in_order()
        {
            string wav = Path.Combine(TestEnvironment.Root, "rec-" + Guid.NewGuid().ToString("N"), "a.wav");
            DesktopPlugin.QueueSpeech("大人");
            AsrSDK.Init(0, 0, 1, 1);
            Assert.Equal(0, AsrSDK.StartListening(wav));
            FrameDriver.Run(12);

            // Type 0 comes from Init, 1 is the beginning, 5 a volume and 4 a result. The two
            // characters give two rounds of 5 and 4, then 3 comes before the final 4.
            Assert.Equal(new[] { 0, 1, 5, 4, 5, 4, 3, 4 }, Types);
            Assert.All(_messages, m => Assert.Equal(1, (int)m["sdkType"]));
            Assert.All(_messages, m => Assert.Equal(0, (int)m["sdkData"]["code"]));
            var last = JsonNode.Parse((string)_messages[^1]["sdkData"]["data"]);
            Assert.Equal("大人", (string)last["result"]);
            Assert.True((bool)last["isLast"]);
            // Index 3 is the first result: one of the two characters heard, and not yet marked
            // last.
            var partial = JsonNode.Parse((string)_messages[3]["sdkData"]["data"]);
            Assert.Equal(("大", false), ((string)partial["result"], (bool)partial["isLast"]));
            Assert.True(int.TryParse((string)_messages[2]["sdkData"]["data"], out _));

            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // A plain WAV header takes 44 bytes, with the data length at offset 40 and the bits
            // per sample at offset 34.
            Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        }

        [Fact]
        public void Stop_ends_early_with_what_was_heard_and_cancel_sends_nothing_more()
        {
            DesktopPlugin.QueueSpeech("一二三四");
            AsrSDK.StartListening(null);
            FrameDriver.Run(4);                 // begin, volume, partial, volume
            AsrSDK.StopListening();
            FrameDriver.Run(5);
            // No type 0 here, as Init was not called. After the stop come only 3 and a final 4,
            // which holds the one character heard out of four.
            Assert.Equal(new[] { 1, 5, 4, 5, 3, 4 }, Types);
            Assert.Equal("一", (string)JsonNode.Parse((string)_messages[^1]["sdkData"]["data"])["result"]);

            _messages.Clear();
            DesktopPlugin.QueueSpeech("五六");
            AsrSDK.StartListening(null);
            FrameDriver.Run(1);
            AsrSDK.Cancel();
            FrameDriver.Run(5);
            // One frame delivers just the beginning; the five frames after Cancel add neither an
            // end nor a result.
            Assert.Equal(new[] { 1 }, Types);
        }

        [Fact]
        public void No_text_source_gives_the_error_message()
        {
            // With nothing queued the start is refused by its return value and also reported as a
            // type 2 message with a non-zero code.
            Assert.Equal(-1, AsrSDK.StartListening(null));
            FrameDriver.Run(1);
            Assert.Equal(new[] { 2 }, Types);
            Assert.NotEqual(0, (int)_messages[0]["sdkData"]["code"]);
        }
    }
}
