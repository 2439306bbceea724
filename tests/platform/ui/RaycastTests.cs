/*
 * Checks which UI graphics lie under a screen point and in what order the event system reports
 * them. Each test lays out images on the fixture's canvas, passes points to HitsAt and compares
 * the returned names front to back, so a wrong order fails just as a missing hit does. The scene
 * is changed between assertions, so later checks depend on the earlier steps.
 */
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.UI
{
    public class RaycastTests
    {
        /// <summary>
        /// xUnit creates the class anew for each test, so this resets the frame loop and supplies
        /// the EventSystem.current that HitsAt reads.
        /// </summary>
        readonly UiTestScene _ui = new();

        static List<string> HitsAt(float x, float y)
        {
            var results = new List<RaycastResult>();
            EventSystem.current.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(x, y) }, results);
            return results.ConvertAll(r => r.gameObject.name);
        }

        [Fact]
        public void The_later_sibling_and_the_child_are_on_top()
        {
            var back = _ui.AddImage("back", 0, 0, 200, 200);
            _ui.AddImage("child", 10, 10, 50, 50, back.transform);
            _ui.AddImage("front", 100, 100, 200, 200);
            Assert.Equal(new[] { "child", "back" }, HitsAt(20, 20));
            Assert.Equal(new[] { "front", "back" }, HitsAt(150, 150));
            // Only the sibling order changes here, so the swapped result cannot come from position
            // or size.
            back.transform.SetAsLastSibling();
            Assert.Equal(new[] { "back", "front" }, HitsAt(150, 150));
        }

        [Fact]
        public void Canvas_groups_inactive_objects_and_non_targets_receive_nothing()
        {
            var panel = _ui.AddImage("panel", 0, 0, 300, 300);
            var inner = _ui.AddImage("inner", 10, 10, 100, 100, panel.transform);
            var group = panel.gameObject.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            Assert.Empty(HitsAt(50, 50));
            var own = inner.gameObject.AddComponent<CanvasGroup>();
            // Cuts inner off from the panel's group, which still blocks nothing, so inner is hit
            // while panel is not.
            own.ignoreParentGroups = true;
            Assert.Equal(new[] { "inner" }, HitsAt(50, 50));
            group.blocksRaycasts = true;
            inner.gameObject.SetActive(false);
            Assert.Equal(new[] { "panel" }, HitsAt(50, 50));
            panel.raycastTarget = false;
            Assert.Empty(HitsAt(50, 50));
        }

        [Fact]
        public void Rotated_rects_masks_and_canvas_order_shape_the_hits()
        {
            var bar = _ui.AddImage("bar", 400, 400, 200, 20);
            bar.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            // With the pivot now central, the position must be the bar's centre: 400 + 200/2 = 500
            // and 400 + 20/2 = 410. Turned by 90 degrees it covers x 490 to 510 and y 310 to 510,
            // so (500, 490) hits and (580, 410), inside the unrotated bar, misses.
            bar.rectTransform.anchoredPosition = new Vector2(500, 410);
            bar.rectTransform.localEulerAngles = new Vector3(0, 0, 90); // now a tall thin bar around x = 500
            Assert.Equal(new[] { "bar" }, HitsAt(500, 490));
            Assert.Empty(HitsAt(580, 410));

            var mask = _ui.AddImage("mask", 0, 0, 100, 100);
            mask.gameObject.AddComponent<Mask>();
            _ui.AddImage("big", 0, 0, 300, 300, mask.transform);
            Assert.Equal(new[] { "big", "mask" }, HitsAt(50, 50));
            // The point is inside big (0 to 300) but outside the mask (0 to 100), so clipping must
            // also stop hits.
            Assert.Empty(HitsAt(200, 200));

            var top = new GameObject("Top", typeof(RectTransform)).AddComponent<Canvas>();
            top.sortingOrder = 5;
            UiTestScene.Place(top.transform, "overlay", 0, 0, 60, 60).AddComponent<Image>();
            Assert.Equal(new[] { "overlay", "big", "mask" }, HitsAt(50, 50));
        }
    }
}
