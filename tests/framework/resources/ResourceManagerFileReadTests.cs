// The facade's file reads: data folder over package, joined background reads, literal paths, the packaged
// ("jar:file:") branch, streamed MD5, and image decoding through the registered decoders.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Xunit;

namespace Vellumark.Tests.Resources
{
    /// <summary>
    /// Most cases pair a direct read with its background form, which must give the same result.
    /// Background results are handed over by frames, hence the RunUntil calls. WriteFile puts a
    /// file into the package unless inPackage is false, which writes it signed into the data
    /// folder.
    /// </summary>
    public class ResourceManagerFileReadTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        ResourceManager R => _fx.Resources;

        [Fact]
        public void DataFolderShadowsThePackage()
        {
            _fx.WriteFile("cfg/a.txt", "package");
            Assert.Equal("package", R.ReadText("cfg/a.txt"));
            _fx.WriteFile("cfg/a.txt", "data", inPackage: false);
            Assert.Equal("data", R.ReadText("cfg/a.txt"));
            Assert.Equal(Encoding.UTF8.GetBytes("data"), R.ReadFile("cfg/a.txt"));
            // This read goes past the data folder, so it still sees the package's text.
            Assert.Equal("package", R.ReadTextFromStreaming("cfg/a.txt"));
            Assert.Null(R.ReadFile("cfg/none.txt"));
            // Paths that climb with ".." give null, and so does a null path; none of them throws.
            Assert.Null(R.ReadText("../../pkg/cfg/a.txt"));
            Assert.Null(R.ReadFile("../tandrivel/cfg/a.txt"));
            Assert.Null(R.ReadText(null));
        }

        [Fact]
        public void ReadTextHonoursAByteOrderMark()
        {
            // EF BB BF is the UTF-8 byte order mark. It must not end up in the text, or "hi" would
            // have a third, unseen character in front.
            _fx.WriteFile("bom.txt", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
            Assert.Equal("hi", R.ReadText("bom.txt"));
            string got = null;
            R.ReadTextAsync("bom.txt", t => got = t);
            Assert.True(ContentFixture.RunUntil(() => got != null));
            Assert.Equal("hi", got);
        }

        [Fact]
        public void ThreeBackgroundReadsOfOneFileShareOneRead()
        {
            _fx.WriteFile("big.bin", new byte[100_000]);
            var order = new List<(int, byte[])>();
            var workers = ThreadManager.Instance;
            // Running and waiting jobs are added up, since a job may or may not have been picked
            // up by a thread when the count is taken. The difference from the count before gives
            // the jobs added by the requests.
            int Jobs() => workers.runningWorkJobs.Count + workers.waittingWorkJobs.Count;
            int before = Jobs();
            R.ReadFileAsync("big.bin", b => order.Add((1, b)));
            R.ReadFileAsync("big.bin", b => order.Add((2, b)));
            // A request without a callback joins the read and must not upset the others.
            R.ReadFileAsync("big.bin", null);
            R.ReadFileAsync("big.bin", b => order.Add((3, b)));
            Assert.Equal(1, Jobs() - before);                   // one worker job for the four requests
            Assert.Empty(order);                                // delivered by a later frame, never inside the call
            Assert.True(ContentFixture.RunUntil(() => order.Count == 3));
            // Callbacks run in the order of the requests.
            Assert.Equal(new[] { 1, 2, 3 }, order.ConvertAll(o => o.Item1));
            Assert.Equal(100_000, order[0].Item2.Length);
            // All callers get the same array, so one that writes into it changes what the others
            // see.
            Assert.Same(order[0].Item2, order[2].Item2);
            // The entry is gone once the result is delivered, so a later request starts a read of
            // its own.
            Assert.Empty(R.readFileCB);
        }

        /// <summary>
        /// With no file to read there is nothing to wait for: the callbacks get null before the
        /// call returns, so this test runs no frames. Callers must be ready for a callback that
        /// comes this early.
        /// </summary>
        [Fact]
        public void ReadOfAFileThatIsNowhereFinishesInsideTheCall()
        {
            var seen = new List<string>();
            R.ReadFileAsync("nowhere.bin", b => seen.Add(b == null ? "bytes null" : "bytes"));
            R.ReadTextAsync("nowhere.txt", t => seen.Add(t == null ? "text null" : "text"));
            R.ReadTextureAsync("nowhere.png", t => seen.Add(t == null ? "texture null" : "texture"));
            Assert.Equal(new[] { "bytes null", "text null", "texture null" }, seen);
        }

        /// <summary>
        /// Taken as a URL, "#" would start a fragment and "%20" would turn into a space, so these
        /// names would lead to other files. Text and texture reads must both use the name as it
        /// stands.
        /// </summary>
        [Theory]
        [InlineData("odd names/a #1.txt")]
        [InlineData("odd names/100%20done.txt")]
        [InlineData("odd names/中文 名字.txt")]
        public void PathsAreReadLiterally(string rel)
        {
            _fx.WriteFile(rel, "literal", inPackage: false);
            Assert.Equal("literal", R.ReadText(rel));
            string got = null;
            R.ReadTextAsync(rel, t => got = t);
            Assert.True(ContentFixture.RunUntil(() => got != null));
            Assert.Equal("literal", got);

            _fx.WriteFile(rel + ".png", Png());
            Texture2D tex = null;
            R.ReadTextureAsync(rel + ".png", t => tex = t);
            Assert.True(ContentFixture.RunUntil(() => tex != null));
            Assert.Equal(3, tex.width);
        }

        [Fact]
        public void PackagedAddressesReadFromThePackage()
        {
            // As inside a phone package: the package path is a "jar:file:" address, read through the plug-in.
            _fx.WriteFile("pkg/only.txt", "from the package");
            // Only the address that the facade sees changes; the file stays in the fixture's
            // package folder.
            Util.streamingAssetsPath = "jar:file:///data/app/base.apk!/assets";
            Assert.StartsWith("jar:file:", Util.GetFilePath("pkg/only.txt"));
            Assert.Equal("from the package", R.ReadText("pkg/only.txt"));
            Assert.Equal(Encoding.UTF8.GetBytes("from the package"), R.ReadFile("pkg/only.txt"));
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("from the package"))),
                R.FileMd5("pkg/only.txt"));
            byte[] got = null;
            R.ReadFileAsync("pkg/only.txt", b => got = b);
            Assert.True(ContentFixture.RunUntil(() => got != null));
            Assert.Equal("from the package", Encoding.UTF8.GetString(got));
        }

        [Fact]
        public void FileMd5IsLowerCaseHex()
        {
            _fx.WriteFile("abc.txt", "abc");
            // The MD5 of the three bytes "abc", as 32 hex digits.
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", R.FileMd5("abc.txt"));
            Assert.Null(R.FileMd5("missing.txt"));
        }

        /// <summary>
        /// A 3 x 2 image with a known pixel at (0, 0), so that a decoded copy can be checked by
        /// size and colour.
        /// </summary>
        static byte[] Png()
        {
            var t = new Texture2D(3, 2);
            t.SetPixel(0, 0, Color.red);
            return t.EncodeToPNG();
        }

        /// <summary>
        /// The extension alone picks the texture format: jpg and jpeg, in capitals or not, give
        /// RGB24, while png and even bmp give RGBA32. The bytes are PNG in each case.
        /// </summary>
        [Theory]
        [InlineData("pics/photo.JPG", TextureFormat.RGB24)]
        [InlineData("pics/photo.jpeg", TextureFormat.RGB24)]
        [InlineData("pics/icon.png", TextureFormat.RGBA32)]
        [InlineData("pics/other.bmp", TextureFormat.RGBA32)]
        public void ImageFilesDecodeWithTheFormatOfTheirExtension(string rel, TextureFormat format)
        {
            _fx.WriteFile(rel, Png());           // the decoder reads the bytes, whatever the extension says
            var tex = R.LoadTextureFile(rel);
            Assert.Equal((3, 2, format), (tex.width, tex.height, tex.format));
            // The cast to Color32 compares whole bytes instead of floats.
            Assert.Equal((Color32)Color.red, (Color32)tex.GetPixel(0, 0));
            var sprite = R.LoadSpriteFile(rel);
            // Sprites from files span the whole image and have their pivot at zero.
            Assert.Equal(Vector2.zero, sprite.pivot);
            Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);
            object async = null;
            R.LoadSpriteFileAsync(rel, s => async = s);
            Assert.True(ContentFixture.RunUntil(() => async != null));
        }

        [Fact]
        public void ImageThatDoesNotDecodeGivesNullAndALogLine()
        {
            _fx.WriteFile("pics/broken.png", "not an image");
            Assert.Null(R.LoadTextureFile("pics/broken.png"));
            Assert.Contains("image does not decode: pics/broken.png", _fx.Log.ToString());
            bool called = false;
            // The start value tells a null that was delivered from a callback that never ran, and
            // the flag gives RunUntil something to wait for.
            object result = "unset";
            R.LoadTextureFileAsync("pics/broken.png", t => { called = true; result = t; });
            Assert.True(ContentFixture.RunUntil(() => called));
            Assert.Null(result);
            Assert.Null(R.LoadSpriteFile("pics/missing.png"));
        }

        [Fact]
        public void A_read_whose_worker_manager_was_destroyed_is_not_joined_by_later_requests()
        {
            _fx.WriteFile("again.txt", "again");
            var gate = new System.Threading.ManualResetEventSlim(false);
            var workers = ThreadManager.Instance;
            // One blocked job per thread keeps the pool full, so the read below stays in the
            // waiting list until the manager is destroyed.
            for (int i = 0; i < workers.MaxThread; i++) workers.CreateThread(_ => gate.Wait());   // the read has to wait
            var got = new List<string>();
            R.ReadTextAsync("again.txt", t => got.Add("first " + t));
            Engine.Object.DestroyImmediate(workers);          // drops the waiting read: its callback never runs
            // Lets the blocked threads end.
            gate.Set();
            // Had this request joined the lost read, it would wait for ever. It must start a new
            // one, and only its own callback may run.
            R.ReadTextAsync("again.txt", t => got.Add("second " + t));
            Assert.True(ContentFixture.RunUntil(() => got.Count > 0));
            FrameDriver.Run(3);
            Assert.Equal(new[] { "second again" }, got);
        }

        [Fact]
        public void TeardownForgetsPendingReads()
        {
            _fx.WriteFile("late.txt", "late");
            int calls = 0;
            // The manager is kept so that its job lists can be watched after the facade is gone.
            var workers = ThreadManager.Instance;
            R.ReadFileAsync("late.txt", _ => calls++);
            R.ReadTextAsync("late.txt", _ => calls++);
            // Only the facade is destroyed; the worker goes on with the read.
            Engine.Object.DestroyImmediate(R);
            Assert.Empty(R.readFileCB);
            // The job has to finish first, and the frames after it give the result its chance to
            // be delivered. Without both steps, zero calls would prove nothing.
            Assert.True(ContentFixture.RunUntil(() => workers.runningWorkJobs.Count == 0 && workers.waittingWorkJobs.Count == 0));
            FrameDriver.Run(2);
            Assert.Equal(0, calls);
            Assert.Contains("ResourceManager.OnDestroy", _fx.Log.ToString());
        }
    }
}
