// Plays a sequence of sprites on the UI image of its object: each frame shows for durationTime seconds of
// game time, after an optional delayTime (counted from the start, like the first frame's duration), once or
// in a loop; isStop holds the current frame. The image shows from set-up when showOnStartFlag is set, else
// when the delay has passed. Disabling returns the frame counter to 0. A frame change shows the next sprite,
// never skipping one after a slow frame. With no sprites the image shows nothing and nothing advances; an
// array made shorter while playing goes on from its end. Script-visible in the global module.
using System;
using Engine;

public class FrameAnimation : GameBehaviour
{
    public Sprite[] spriteArray = Array.Empty<Sprite>();
    public float durationTime = 0.1f;
    public float delayTime;
    public bool showOnStartFlag = true;
    public bool isLoop;
    public bool isStop;
    public bool isSetNativeSize;

    Image image;
    int count;
    float currentTime;
    bool breakFlg;
    bool beginFlag;

    /// <summary>Index of the frame shown.</summary>
    public int frameIndex => count;

    int FrameCount => spriteArray?.Length ?? 0;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image == null) { Debug.LogError($"FrameAnimation on '{name}' needs an Image on the same object"); return; }
        image.enabled = showOnStartFlag && FrameCount > 0;
    }

    protected override void Start()
    {
        currentTime = Time.time;
        if (image == null) return;
        if (FrameCount == 0) { image.enabled = false; return; }
        image.sprite = spriteArray[0];
        if (showOnStartFlag) image.enabled = true;
    }

    protected override void Update()
    {
        if (image == null) return;
        float now = Time.time;
        if (!beginFlag)
        {
            if (now - currentTime < delayTime) return;
            beginFlag = true;
            image.enabled = FrameCount > 0;
        }
        if (isStop || breakFlg || FrameCount == 0) return;
        if (now - currentTime < durationTime) return;
        count++;
        if (count >= FrameCount)
        {
            if (!isLoop)
            {
                breakFlg = true;
                count = FrameCount - 1;
                if (image.sprite != spriteArray[count]) image.sprite = spriteArray[count]; // the array shrank
                return;
            }
            count = 0;
        }
        image.sprite = spriteArray[count];
        if (isSetNativeSize) image.SetNativeSize();
        currentTime = now;
    }

    protected override void OnDisable()
    {
        count = 0;
        breakFlg = false;
    }
}
