// Copies of UI subtrees keep their children's layout (a child anchored to its parent's bottom edge stays
// there in a copy made without a parent, whatever size the copy's parent gives it later) and the look of
// their texts and images.
using Engine;
using Xunit;

public class InstantiateUiTests
{
    [Fact]
    public void A_copied_rect_child_keeps_its_anchored_position()
    {
        FrameLoop.Reset();
        var holder = (RectTransform)new GameObject("holder", typeof(RectTransform)).transform;
        holder.sizeDelta = new Vector2(900, 560);
        var page = (RectTransform)new GameObject("page", typeof(RectTransform)).transform;
        page.SetParent(holder, false);
        page.anchorMin = Vector2.zero; page.anchorMax = Vector2.one; page.sizeDelta = Vector2.zero;
        var band = (RectTransform)new GameObject("band", typeof(RectTransform)).transform;
        band.SetParent(page, false);
        band.anchorMin = Vector2.zero; band.anchorMax = new Vector2(1, 0);
        band.anchoredPosition = new Vector2(0, 70); band.sizeDelta = new Vector2(0, 140);
        var label = band.gameObject.AddComponent<Text>();
        label.fontSize = 64; label.alignment = TextAnchor.MiddleRight; label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var image = page.gameObject.AddComponent<Image>();
        image.type = Image.Type.Sliced; image.preserveAspect = true;

        var copy = (RectTransform)Object.Instantiate(page.gameObject).transform;
        copy.anchorMin = copy.anchorMax = new Vector2(0.5f, 0.5f);
        copy.sizeDelta = new Vector2(900, 560);
        var copiedBand = (RectTransform)copy.GetChild(0);
        Assert.Equal(new Vector2(0, 70), copiedBand.anchoredPosition);
        Assert.Equal(new Vector3(0, -210, 0), copiedBand.localPosition);
        var t = copiedBand.GetComponent<Text>();
        Assert.Equal((64, TextAnchor.MiddleRight, HorizontalWrapMode.Overflow), (t.fontSize, t.alignment, t.horizontalOverflow));
        var i = copy.GetComponent<Image>();
        Assert.Equal((Image.Type.Sliced, true), (i.type, i.preserveAspect));
    }
}
