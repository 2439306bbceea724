// Stroke meshes: the outline becomes vertices, design-square UVs and a complete fill; a paint stroke stops
// drawing once its canvas has gone back to the pool, even when the pool hands that texture out again.
using System.Collections.Generic;
using CharacterDraw;
using Engine;
using Xunit;

namespace Vellumark.Tests.Writing
{
    public class StrokeTests
    {
        readonly WritingFixture _w = new(WritingFixture.Three);

        [Fact]
        public void Init_builds_the_outline_mesh_with_design_square_uvs_and_a_full_fill()
        {
            _w.Character.CreateCharacter();
            var s = _w.Character.CreateStroke(0, new Material(Shader.Default), _w.Board);
            var mesh = s.canvasRenderer.GetMesh();
            Assert.Equal(new Vector3(100, 700, 0), mesh.vertices[0]);
            Assert.Equal(new Vector2(900 / 1024f, 780 / 1024f), mesh.uv[2]);
            Assert.Equal(6, mesh.triangles.Length);

            // A doubled corner and a closing copy of the first point still fill the whole square.
            var points = new List<Vector2> { new(0, 0), new(10, 0), new(10, 0), new(10, 10), new(0, 10), new(0, 0) };
            s.Init(points, s.material);
            var t = s.canvasRenderer.GetMesh().triangles;
            float area = 0;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector2 a = points[t[i]], b = points[t[i + 1]], c = points[t[i + 2]];
                area += System.Math.Abs((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) / 2;
            }
            Assert.Equal(100f, area, 3);
        }

        [Fact]
        public void A_paint_stroke_draws_nothing_once_its_canvas_is_given_back_and_lent_again()
        {
            var c = _w.Character;
            c.CreateCharacter();
            var first = c.CreatePaintStroke(0);
            var canvas = (RenderTexture)first.material.mainTexture;
            FrameDriver.Run(1);
            Assert.False(first.canvasRenderer.cull);

            _w.Painter.ClearRenderTex();      // gives every canvas back, then takes a fresh one
            var second = c.CreatePaintStroke(1);
            FrameDriver.Run(1);
            Assert.True(first.canvasRenderer.cull);
            Assert.False(second.canvasRenderer.cull);
            // However the pool lends that texture out again, the old stroke stays blank.
            for (int i = 0; i < 64 && !_w.Painter.renderTexList.Contains(canvas); i++) _w.Painter.Reset();
            Assert.Contains(canvas, _w.Painter.renderTexList);
            FrameDriver.Run(1);
            Assert.True(first.canvasRenderer.cull);
        }
    }
}
