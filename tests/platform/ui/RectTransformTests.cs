/*
 * Pins down how anchors, pivot, size and offsets turn into rectangles, and how these behave under
 * reparenting, canvas scaling and cloning. Most checks place a child in a parent whose lower-left
 * corner is not at the screen origin, then compare world corners or anchored positions with values
 * worked out by hand. The fixture's overlay canvas is 1280 x 800 with y pointing up, so until a
 * scaler is added one UI unit is one screen pixel.
 */
using System;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.UI
{
    public class RectTransformTests
    {
        readonly UiTestScene _ui = new();

        RectTransform Parent()
        {
            // A 400 x 300 parent with its lower-left corner at (100, 50) on screen.
            return (RectTransform)UiTestScene.Place(_ui.Canvas.transform, "parent", 100, 50, 400, 300).transform;
        }

        /// <summary>
        /// The anchors span a box in the parent, sizeDelta is added to that box's size, and the
        /// pivot is placed at anchoredPosition from the matching point of the box. In the last row
        /// the anchors span 200 x 150 starting at (200, 50) on screen; size (10, 0) makes it 210 x
        /// 150, and position (5, 5) gives 205, 55 to 415, 205.
        /// </summary>
        public static TheoryData<float[], float[]> Layouts => new()
        {
            // anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, size.x, size.y, pos.x, pos.y  ->  xMin, yMin, xMax, yMax (screen)
            { new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0 }, new float[] { 250, 175, 350, 225 } },
            { new float[] { 0, 0, 0, 0, 0, 0, 100, 50, 10, 20 }, new float[] { 110, 70, 210, 120 } },
            { new float[] { 1, 1, 1, 1, 1, 1, 100, 50, 0, 0 }, new float[] { 400, 300, 500, 350 } },
            { new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0 }, new float[] { 100, 50, 500, 350 } },
            { new float[] { 0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0 }, new float[] { 110, 70, 490, 330 } },
            { new float[] { 0, 1, 1, 1, 0.5f, 1, 0, 60, 0, 0 }, new float[] { 100, 290, 500, 350 } },
            { new float[] { 0.25f, 0, 0.75f, 0.5f, 0, 0, 10, 0, 5, 5 }, new float[] { 205, 55, 415, 205 } },
        };

        [Theory]
        [MemberData(nameof(Layouts))]
        public void Anchors_pivot_and_size_give_the_corners(float[] l, float[] want)
        {
            var rt = (RectTransform)new GameObject("child", typeof(RectTransform)).transform;
            rt.SetParent(Parent(), false);
            rt.anchorMin = new Vector2(l[0], l[1]); rt.anchorMax = new Vector2(l[2], l[3]);
            rt.pivot = new Vector2(l[4], l[5]); rt.sizeDelta = new Vector2(l[6], l[7]); rt.anchoredPosition = new Vector2(l[8], l[9]);
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            // GetWorldCorners fills the array clockwise from the lower left: lower left, upper
            // left, upper right, lower right. The comparisons round to three decimals to absorb
            // float error.
            Assert.Equal(want[0], c[0].x, 3); Assert.Equal(want[1], c[0].y, 3);
            Assert.Equal(want[0], c[1].x, 3); Assert.Equal(want[3], c[1].y, 3);
            Assert.Equal(want[2], c[2].x, 3); Assert.Equal(want[3], c[2].y, 3);
            Assert.Equal(want[2], c[3].x, 3); Assert.Equal(want[1], c[3].y, 3);
        }

        [Fact]
        public void Offsets_move_the_edges_and_a_resized_parent_carries_stretched_children()
        {
            var parent = Parent();
            var rt = (RectTransform)new GameObject("child", typeof(RectTransform)).transform;
            rt.SetParent(parent, false);
            rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one;
            rt.offsetMin = new Vector2(10, 20); rt.offsetMax = new Vector2(-30, -40);
            // The edges are inset by 10 left, 20 below, 30 right and 40 above, leaving 360 x 240
            // of the 400 x 300 parent. The rect is measured from the child's pivot, by default its
            // centre, hence the origin (-180, -120).
            Assert.Equal(new Rect(-180, -120, 360, 240), rt.rect);
            // The parent's pivot is its lower-left corner, so it grows to the right only. The
            // child keeps its insets: its right edge becomes 100 + 600 - 30 = 670, while the left
            // stays at 110.
            parent.sizeDelta = new Vector2(600, 300);
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            Assert.Equal(110, c[0].x, 3); Assert.Equal(70, c[0].y, 3);
            Assert.Equal(670, c[2].x, 3); Assert.Equal(310, c[2].y, 3);
        }

        [Fact]
        public void Reparenting_keeps_world_or_local_placement()
        {
            var a = Parent();
            var b = (RectTransform)UiTestScene.Place(_ui.Canvas.transform, "b", 700, 400, 200, 200).transform;
            var child = (RectTransform)UiTestScene.Place(a, "child", 10, 10, 50, 50).transform;
            Vector3 world = child.position;
            child.SetParent(b, true);
            Assert.True((child.position - world).magnitude < 1e-3f);
            // The child stays at (110, 60) on screen, and b's corner is at (700, 400), so the new
            // offset is (110 - 700, 60 - 400).
            Assert.Equal(new Vector2(-590, -340), child.anchoredPosition);
            // Passing false keeps the anchored position instead of the world position, so the same
            // offset now counts from a's corner and the child moves.
            child.SetParent(a, false);
            Assert.Equal(new Vector2(-590, -340), child.anchoredPosition);
            Assert.True((child.position - new Vector3(100 - 590, 50 - 340, 0)).magnitude < 1e-3f);
        }

        [Fact]
        public void Screen_point_to_local_point_uses_y_up_screen_coordinates()
        {
            // A rectangle at the top edge of the window: a screen point near y = 800 (the top) lands inside it.
            var top = (RectTransform)UiTestScene.Place(_ui.Canvas.transform, "top", 0, 700, 200, 100).transform;
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(top, new Vector2(50, 790), null, out var local));
            Assert.Equal(new Vector2(50, 90), local);
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(top, new Vector2(50, 790)));
            // If y were counted down from the top, 10 would mean 790 and this point would wrongly
            // count as inside.
            Assert.False(RectTransformUtility.RectangleContainsScreenPoint(top, new Vector2(50, 10)));

            top.localEulerAngles = new Vector3(0, 0, 90);
            // The point lies (-10, 20) from the pivot at (0, 700); turning that back by 90 degrees
            // gives (20, 10).
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(top, new Vector2(-10, 720), null, out local));
            Assert.True((local - new Vector2(20, 10)).magnitude < 1e-3f, local.ToString());

            top.localEulerAngles = new Vector3(0, 90, 0); // edge-on: no point of its plane lies under the pointer
            Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(top, new Vector2(50, 790), null, out _));
        }

        [Fact]
        public void A_canvas_scaler_fits_the_reference_resolution()
        {
            var scaler = _ui.Canvas.gameObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(640, 400);
            // The scaler's settings show in the canvas only after a frame has run. Width and
            // height both give 1280/640 = 800/400 = 2, so the expected factor does not depend on
            // which axis is matched.
            FrameDriver.Run(1);
            Assert.Equal(2f, _ui.Canvas.scaleFactor, 4);
            Assert.Equal(new Vector2(640, 400), ((RectTransform)_ui.Canvas.transform).rect.size);
            var img = _ui.AddImage("img", 10, 10, 100, 50);
            var c = new Vector3[4];
            img.rectTransform.GetWorldCorners(c);
            // Corners are in screen pixels, so layout units are doubled: 10 becomes 20, 10 + 100
            // becomes 220 and 10 + 50 becomes 120.
            Assert.Equal(new Vector3(20, 20, 0), c[0]);
            Assert.Equal(new Vector3(220, 120, 0), c[2]);
        }

        [Fact]
        public void Instantiate_copies_rect_layout_and_ui_components()
        {
            var img = _ui.AddImage("img", 10, 20, 30, 40);
            img.color = Color.red;
            // Object needs its namespace here, because System and Engine are both imported and
            // each has one.
            var copy = Engine.Object.Instantiate(img.gameObject, _ui.Canvas.transform);
            var rt = (RectTransform)copy.transform;
            Assert.Equal(new Vector2(30, 40), rt.sizeDelta);
            Assert.Equal(new Vector2(10, 20), rt.anchoredPosition);
            Assert.Equal(Color.red, copy.GetComponent<Image>().color);
        }
    }
}
