// Image bombs through every way content reaches the image decoder: an archive entry (the facade's load, at
// once and in the background), an image file (texture and sprite reads of the facade, Util's sprite file).
// Each is refused with a line that names the source and the size its header claims, and the decode takes a
// small fraction of the memory the header announces. (Texture downloads: the HTTP texture tests.)
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Vellumark.Testing;
using Xunit;

namespace Vellumark.Tests.Resources
{
    public class ImageBoundTests : IDisposable
    {
        readonly ContentFixture _fx = new();
        public void Dispose() => _fx.Dispose();

        ResourceManager R => _fx.Resources;

        // A 9000 x 9000 image announces 324 MB of RGBA pixels; the bound refuses it from its header.
        const long Announced = 9000L * 9000 * 4;

        static byte[] Bomb(string kind) => kind == "png" ? ImageFiles.PngBomb(9000, 9000) : ImageFiles.Jpeg(9000, 9000);

        public static IEnumerable<object[]> Sources() =>
            from kind in new[] { "png", "jpg" }
            from source in new[] { "archive entry", "archive entry in the background", "texture file", "sprite file", "Util sprite file" }
            select new object[] { kind, source };

        [Theory]
        [MemberData(nameof(Sources))]
        public void A_bomb_is_refused_by_name_and_size_in_little_memory(string kind, string source)
        {
            byte[] bomb = Bomb(kind);
            string rel = "pics/bomb." + kind;
            var w = new ArchiveWriter();
            w.Add("assets/app/" + rel, ArchiveEntryType.Sprite, bomb);
            w.Write(_fx.PathOf("pics.kelbra3d", true));
            string file = _fx.WriteFile(rel, bomb);

            object result = "unset";
            long allocated = AllocationProbe.Least(() =>
            {
                switch (source)
                {
                    case "archive entry": result = R.LoadAsset(rel); break;
                    case "archive entry in the background":
                        bool done = false;
                        R.LoadSpriteAsync(rel, s => { result = s; done = true; });
                        Assert.True(ContentFixture.RunUntil(() => done));
                        break;
                    case "texture file": result = R.LoadTextureFile(rel); break;
                    case "sprite file": result = R.LoadSpriteFile(rel); break;
                    default: result = Util.LoadSpriteFile(file); break;
                }
            }, rounds: 1);

            Assert.Null(result);
            string format = kind == "png" ? "PNG" : "JPEG";
            string named = source.StartsWith("archive") ? "assets/app/" + rel : source == "Util sprite file" ? file : rel;
            Assert.Contains($"{named} is a 9000 x 9000 px {format} image, beyond the bound of 8192 px a side and 33,554,432 px", _fx.Log.ToString());
            Assert.True(allocated < Announced / 20, $"{allocated:N0} bytes allocated for an image that announces {Announced:N0}");
        }
    }
}
