// The class bridge by name: typed results, unknown classes and methods, and the call record.
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.Android
{
    /// <summary>
    /// Drives one fake plug-in class, test.Echo, through AndroidJavaClass and AndroidJavaObject.
    /// The registration and PluginRegistry.Recorder are static and shared by the tests.
    /// </summary>
    public class ClassBridgeTests
    {
        /// <summary>
        /// A static constructor runs once, although xUnit creates a new instance for each test, so
        /// test.Echo is added a single time.
        /// </summary>
        static ClassBridgeTests()
        {
            // Handlers get their arguments boxed, so "twice" needs an actual int. The list made by
            // the constructor handler comes back as self in "count".
            PluginRegistry.Add(new PluginClass("test.Echo")
                .Static("twice", a => (int)a[0] * 2)
                .Static("name", a => "echo")
                .Static("nothing", a => null)
                .StaticField("VERSION", () => 3)
                .Constructor(a => new List<object>(a))
                .Method("count", (self, a) => ((List<object>)self).Count));
        }

        [Fact]
        public void Static_and_instance_calls_return_typed_results()
        {
            var cls = new AndroidJavaClass("test.Echo");
            Assert.Equal(8, cls.CallStatic<int>("twice", 4));
            // The handler still returns a boxed int 8; the bridge has to convert it to the long
            // asked for.
            Assert.Equal(8L, cls.CallStatic<long>("twice", 4));
            Assert.Equal("echo", cls.CallStatic<string>("name"));
            Assert.Null(cls.CallStatic<string>("nothing"));
            Assert.Equal(3, cls.GetStatic<int>("VERSION"));
            var obj = new AndroidJavaObject("test.Echo", "a", "b", "c");
            Assert.Equal(3, obj.Call<int>("count"));
        }

        [Fact]
        public void Unknown_classes_methods_and_wrong_result_types_throw()
        {
            Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("no.such.Class"));
            var cls = new AndroidJavaClass("test.Echo");
            Assert.Throws<AndroidJavaException>(() => cls.CallStatic("missing"));
            // A null result passes as a string but not as a bool, which has no null.
            Assert.Throws<AndroidJavaException>(() => cls.CallStatic<bool>("nothing"));
            Assert.Throws<AndroidJavaException>(() => cls.CallStatic<int>("name"));
        }

        [Fact]
        public void Every_call_is_recorded_with_its_class_method_and_arguments()
        {
            var seen = new List<string>();
            PluginRegistry.Recorder = (c, m, a) => seen.Add($"{c}.{m}/{a.Length}");
            // The recorder is static, so the finally block clears it; otherwise later tests would
            // go on filling this list.
            try
            {
                var cls = new AndroidJavaClass("test.Echo");
                cls.CallStatic<int>("twice", 1);
                // The failed lookup throws, yet the call must still appear in the record with its
                // two arguments.
                try { cls.CallStatic("missing", 1, 2); } catch (AndroidJavaException) { }
            }
            finally { PluginRegistry.Recorder = null; }
            Assert.Equal(new[] { "test.Echo.twice/1", "test.Echo.missing/2" }, seen);
        }
    }
}
