// The app's first screen until the scripts draw their own: the title in Chinese and pinyin.
using System;
using Engine;

namespace Vellumark.App
{
    static class FirstScreen
    {
        public static IDisposable Show() => FrameLoop.AddSystem(FramePhase.DrawCanvas, 0, "first screen", Draw);

        static void Draw()
        {
            float cx = Screen.width / 2f, top = Screen.height;
            Draw2D.FillRect(new Rect(0, top - 140, Screen.width, 140), new Color(0.93f, 0.42f, 0.32f, 1f));
            Draw2D.DrawTextCentered("汉字乐园", cx, top - 22, 72, Color.white);
            Draw2D.DrawTextCentered("hàn zì lè yuán · Vellumark", cx, top - 98, 30, new Color(1f, 0.95f, 0.88f, 1f));
            Draw2D.DrawTextCentered("你好！我们一起学写字、读拼音。", cx, top * 0.55f, 44, new Color(0.2f, 0.2f, 0.25f, 1f));
            Draw2D.DrawTextCentered("nǐ hǎo! wǒ men yì qǐ xué xiě zì, dú pīn yīn.", cx, top * 0.55f - 64, 28, new Color(0.35f, 0.35f, 0.4f, 1f));
        }
    }
}
