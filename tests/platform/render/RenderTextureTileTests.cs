// A render texture keeps its pixels by tile: it costs nothing until a tile is written, every way of reading it
// (a texel, a block, ReadPixels, the whole array, the GPU copy) sees the clearing colour with the written
// tiles in it, a clear gives the tiles up, and taking the whole array keeps the same pixels; a tile knows
// whether it holds ink of one colour.
using System;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.Render
{
    public class RenderTextureTileTests
    {
        static readonly Color32 Ink = new(200, 30, 40, 255), Other = new(10, 220, 30, 128);

        // 70 x 40 texels: 3 x 2 tiles, the last column and row of tiles only partly inside.
        static RenderTexture Painted(Color32 fill)
        {
            var rt = new RenderTexture(70, 40, 0);
            rt.Clear(fill);
            var cov = rt.GetTileCoverage(1, 0, Ink);
            if (fill.a == 0)
            {
                Assert.Equal(RenderTexture.TileSize * RenderTexture.TileSize, cov.Length);
                cov[3 * 32 + 5] = 77;                                   // texel (37, 3)
                Assert.True(rt.GetTileCoverage(1, 0, Other).IsEmpty);   // ink of another colour cannot go there
            }
            else Assert.True(cov.IsEmpty);                              // over a background that is not clear
            var texels = rt.GetTileTexels(2, 1);                        // texel (69, 39) is its (5, 7)
            texels[7 * 32 + 5] = Other;
            rt.MarkChanged();
            return rt;
        }

        static Color32 Want(Color32 fill, int x, int y) =>
            x == 37 && y == 3 && fill.a == 0 ? new Color32(Ink.r, Ink.g, Ink.b, 77) : x == 69 && y == 39 ? Other : fill;

        public static TheoryData<byte> Fills => new() { 0, 255 };

        [Theory]
        [MemberData(nameof(Fills))]
        public void Every_read_sees_the_clearing_colour_with_the_written_tiles(byte alpha)
        {
            var fill = new Color32(1, 2, 3, alpha);
            var rt = Painted(fill);
            Assert.True(rt.tiled);
            Assert.Equal(fill.a == 0 ? 1024 + 4096 : 4096, rt.pixelBytes);
            var block = new Color32[70 * 40];
            rt.CopyBlock(0, 0, 70, 40, block);
            var read = new Texture2D(70, 40);
            RenderTexture.active = rt;
            read.ReadPixels(new Rect(0, 0, 70, 40), 0, 0);
            RenderTexture.active = null;
            for (int y = 0; y < 40; y++)
                for (int x = 0; x < 70; x++)
                {
                    var want = Want(fill, x, y);
                    Assert.Equal(want, rt.Texel(x, y));
                    Assert.Equal(want, block[y * 70 + x]);
                    Assert.Equal(want, read.GetPixels32()[y * 70 + x]);
                }

            // Taking the whole array keeps the pixels; a clear makes it tiled, one colour and empty again.
            Assert.Equal(block, rt.GetPixelData().ToArray());
            Assert.False(rt.tiled);
            Assert.Equal(70L * 40 * 4, rt.pixelBytes);
            rt.Clear(Ink);
            Assert.True(rt.tiled);
            Assert.Equal(0, rt.pixelBytes);
            Assert.All(rt.GetPixelData().ToArray(), c => Assert.Equal(Ink, c));

            // A coverage tile taken again as texels keeps what it read as.
            var again = Painted(fill);
            again.GetTileTexels(1, 0);
            Assert.Equal(Want(fill, 37, 3), again.Texel(37, 3));
            Assert.Equal(fill, again.Texel(36, 3));
            Engine.Object.DestroyImmediate(again);
            Assert.Equal(0, again.pixelBytes);
            Assert.Equal(default, again.Texel(37, 3));
        }

        [Fact]
        public void A_tile_takes_more_ink_only_of_the_colour_it_holds()
        {
            var rt = Painted(default);          // coverage of Ink at (1, 0), RGBA texels taken plainly at (2, 1)
            Assert.False(rt.TilesHoldOnlyInk(Ink));
            Assert.True(rt.TileTakesInk(0, 0, Other));                  // not made
            Assert.True(rt.TileTakesInk(1, 0, new Color32(Ink.r, Ink.g, Ink.b, 9)));   // the colour, whatever alpha
            Assert.False(rt.TileTakesInk(1, 0, Other));
            Assert.False(rt.TileTakesInk(2, 1, Other));                 // anything may have been written there
            Assert.False(rt.TileTakesInk(2, 1, new Color32(0, 0, 0, 255)));
            rt.GetTileTexels(0, 1, Ink);                                // RGBA texels for one ink
            Assert.True(rt.TileTakesInk(0, 1, Ink));
            Assert.False(rt.TileTakesInk(0, 1, Other));
            rt.GetTileTexels(1, 0, Ink);                                // its coverage, expanded
            Assert.True(rt.TileTakesInk(1, 0, Ink));
            rt.GetTileTexels(1, 0, Other);                              // then ink of another colour
            Assert.False(rt.TileTakesInk(1, 0, Other));
            Assert.False(rt.TileTakesInk(1, 0, Ink));
            Assert.Equal(new Color32(Ink.r, Ink.g, Ink.b, 77), rt.Texel(37, 3));
            Assert.False(rt.TilesHoldOnlyInk(Ink));
            rt.GetPixelData();
            Assert.False(rt.TileTakesInk(0, 0, Ink));                   // one array: no tiles

            // The texture as a whole: one ink, in any form, until another colour or plain texels.
            var one = new RenderTexture(70, 40, 0);
            Assert.True(one.TilesHoldOnlyInk(Other));
            one.GetTileCoverage(0, 0, Ink);
            one.FillTile(1, 0, Ink);
            one.GetTileTexels(2, 0, Ink);
            Assert.True(one.TilesHoldOnlyInk(new Color32(Ink.r, Ink.g, Ink.b, 1)));
            Assert.False(one.TilesHoldOnlyInk(Other));
            one.GetTileCoverage(0, 1, Other);                           // ink of another colour, elsewhere
            Assert.False(one.TilesHoldOnlyInk(Ink));
            Assert.True(one.TileTakesInk(0, 0, Ink));                   // each tile still knows its own
            one.Clear(default);
            Assert.True(one.TilesHoldOnlyInk(Other));
            one.GetTileTexels(0, 0);
            Assert.False(one.TilesHoldOnlyInk(Ink));
        }

        static Color32[] ReadGpu(uint id, int w, int h) => GpuUploadTests.ReadGpu(id, w, h);

        [Fact]
        public void The_gpu_copy_of_a_tiled_texture_is_its_pixels_and_a_clear_sends_only_the_tiles_given_up()
        {
            var fill = new Color32(0, 0, 0, 0);
            var rt = Painted(fill);
            Color32[] first = null, cleared = null;
            long sent = -1;
            WindowDriver.Run(new WindowOptions { MaxFrames = 2, AfterFrame = f =>
            {
                if (f != 1) return;
                first = ReadGpu(RenderBackend.TextureId(rt), 70, 40);
                long start = RenderBackend.TextureBytesUploaded;
                rt.Clear(fill);                                          // the same colour: only the two tiles' box
                cleared = ReadGpu(RenderBackend.TextureId(rt), 70, 40);
                sent = RenderBackend.TextureBytesUploaded - start;
            } });
            Assert.NotNull(first);
            for (int i = 0; i < first.Length; i++) Assert.Equal(Want(fill, i % 70, i / 70), first[i]);
            Assert.All(cleared, c => Assert.Equal(fill, c));
            Assert.Equal((70 - 32) * 40 * 4, sent);
        }
    }
}
