// Util's image members and the image/audio decoders wired at start-up.
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Checks that pictures and sounds survive the trip through Util, the archive loader and the
    /// HTTP texture decoder. Checker draws one small known picture, which the tests save as a PNG,
    /// pack into an archive or hand to a decoder, and then compare by size, pixel or type. Bytes
    /// that are no image must yield null instead of an exception. The constructor and Dispose reset
    /// the frame loop around each test and create and delete its folder.
    /// </summary>
    public class UtilImageTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so this GUID gives each test its
        /// own folder and no files are shared.
        /// </summary>
        readonly string _dir = Path.Combine(TestEnvironment.Root, "images-" + Guid.NewGuid().ToString("N"));

        public UtilImageTests() { FrameLoop.Reset(); Directory.CreateDirectory(_dir); }
        public void Dispose() { FrameLoop.Reset(); try { Directory.Delete(_dir, true); } catch (IOException) { } }

        /// <summary>
        /// A pixel is red where x + y is even and blue otherwise, so (0,0) is red while (1,0) and
        /// (0,1) are blue. The round-trip test relies on exactly these three, which would also
        /// expose a flipped row or column.
        /// </summary>
        static Texture2D Checker()
        {
            var t = new Texture2D(4, 2);
            for (int y = 0; y < 2; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, (x + y) % 2 == 0 ? Color.red : Color.blue);
            t.Apply();
            return t;
        }

        [Fact]
        public void SaveTexture_then_LoadSpriteFile_round_trips_the_pixels()
        {
            // Nothing here creates "sub", so the save succeeds only if SaveTexture makes the
            // parent folder itself.
            string path = Path.Combine(_dir, "sub", "saved.png");
            using var log = new LogCapture();
            Util.SaveTexture(Checker(), path);
            // The message has no space between "to" and the path, and the match is exact on that
            // point.
            Assert.Contains("SaveSprite to" + path, log.Texts);
            var sprite = Util.LoadSpriteFile(path);
            Assert.Equal(new Rect(0, 0, 4, 2), sprite.rect);
            Assert.Equal(Vector2.zero, sprite.pivot);
            Assert.Equal((Color32)Color.red, (Color32)sprite.texture.GetPixel(0, 0));
            Assert.Equal((Color32)Color.blue, (Color32)sprite.texture.GetPixel(1, 0));
            Assert.Equal((Color32)Color.blue, (Color32)sprite.texture.GetPixel(0, 1));
        }

        [Fact]
        public void LoadSpriteFile_gives_null_for_a_missing_file_and_for_bytes_that_are_no_image()
        {
            Assert.Null(Util.LoadSpriteFile(Path.Combine(_dir, "missing.png")));
            string bad = Path.Combine(_dir, "bad.png");
            File.WriteAllText(bad, "not an image");
            // Capture starts after the missing-file case, so the error naming bad.png can only
            // come from the failed decode.
            using var log = new LogCapture();
            Assert.Null(Util.LoadSpriteFile(bad));
            Assert.Contains(log.Lines, l => l.type == LogType.Error && l.text.Contains("bad.png"));
        }

        [Fact]
        public void World_corners_of_a_rect_transform_come_in_a_new_array()
        {
            var go = new GameObject("r", typeof(RectTransform));
            var rt = go.GetComponent<RectTransform>();
            rt.sizeDelta = new Vector2(100, 50);
            var corners = Util.RectTransform_GetWorldCorners(rt);
            Assert.Equal(4, corners.Length);
            // Corners 0 and 2 lie diagonally opposite, so their difference gives the size wherever
            // the rectangle is placed.
            Assert.Equal(100f, corners[2].x - corners[0].x, 3);
            Assert.Equal(50f, corners[2].y - corners[0].y, 3);
            Assert.NotSame(corners, Util.RectTransform_GetWorldCorners(rt));
            Assert.Throws<ArgumentNullException>(() => Util.RectTransform_GetWorldCorners(null));
        }

        [Fact]
        public void Archive_images_and_sounds_decode_into_engine_assets()
        {
            var w = new ArchiveWriter();
            w.Add("assets/app/pics/a.png", ArchiveEntryType.Texture, Checker().EncodeToPNG());
            // The pivot is stored as a fraction of the rect but read back in pixels: 0.5 of width
            // 2 gives 1, and 0 of height 2 gives 0, hence the (1, 0) below.
            w.Add("assets/app/pics/s.png", ArchiveEntryType.Sprite, Checker().EncodeToPNG(), new System.Collections.Generic.Dictionary<string, string> { ["rect"] = "0,0,2,2", ["pivot"] = "0.5,0" });
            w.Add("assets/app/pics/bad.png", ArchiveEntryType.Texture, new byte[] { 1, 2, 3 });
            var clip = AudioClip.Create("tone", 100, 1, 8000, false);
            clip.SetData(new float[100], 0);
            w.Add("assets/app/pics/t.wav", ArchiveEntryType.AudioClip, WavUtility.FromAudioClip(clip));
            string path = Path.Combine(_dir, "pics.kelbra3d");
            w.Write(path);
            // The last argument is computed from the bare file name, the same one that path ends
            // in, so the two literals must change together.
            var ab = AssetBundle.LoadFromFile(path, 0, (ulong)ArchivePad.Length("pics.kelbra3d"));
            Assert.NotNull(ab);
            var tex = Assert.IsType<Texture2D>(ab.LoadAsset("assets/app/pics/a.png", typeof(Texture2D)));
            Assert.Equal((4, 2), (tex.width, tex.height));
            var sprite = Assert.IsType<Sprite>(ab.LoadAsset("assets/app/pics/s.png", typeof(Sprite)));
            Assert.Equal(new Rect(0, 0, 2, 2), sprite.rect);
            Assert.Equal(new Vector2(1, 0), sprite.pivot);
            // The capture lasts for this one statement, which keeps the expected decode failure
            // out of the normal log output.
            using (new LogCapture()) Assert.Null(ab.LoadAsset("assets/app/pics/bad.png", typeof(Texture2D)));
            var loaded = Assert.IsType<AudioClip>(ab.LoadAsset("assets/app/pics/t.wav", typeof(AudioClip)));
            Assert.Equal((100, 8000), (loaded.samples, loaded.frequency));
            Assert.IsType<Texture2D>(HttpManager.TextureDecoder(Checker().EncodeToPNG(), "checker").texture);
        }
    }
}
