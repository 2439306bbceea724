// Runs one resumable download through the job manager (args: url, target path) and drives frames until it
// ends; the test that starts this process kills it half-way to leave a partial temporary file behind.
using System;
using System.Threading;
using Engine;
using Vellumark;

public static class DownloadChild
{
    public static int Main(string[] args)
    {
        Engine.Debug.Output = null;
        var root = new GameObject("root") { tag = "AppManager" };
        int code = int.MinValue;
        SingletonMono<HttpManager>.Instance.Download(args[0], args[1], (c, v) => code = c, null, 5000, true);
        for (int i = 0; i < 60000 && code == int.MinValue; i++) { FrameDriver.Run(1); Thread.Sleep(1); }
        Console.WriteLine("child ended with " + code);
        return code == 0 ? 0 : 1;
    }
}
