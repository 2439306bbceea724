// Widget costs against peers in the same run:
// - a HyperlinkText of 2,000 characters with 50 links rebuilt (drawn text, mesh, link boxes) beside a plain
//   Text of the same drawn characters rebuilt (the peer); the budget is 1 ms;
// - a ScrollList of 10,000 rows reloaded and flung (one frame of scrolling moves 90 units and brings rows in)
//   with an EScrollerControl answering from Lua beside a C# data source (the peer); the budget is a 60 Hz frame.
// Run: dotnet run -c Release --project bench/widgets/Vellumark.Bench.Widgets.csproj -- --filter '*' --job short
using System;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Engine;
using Vellumark;

/// <summary>
/// Both texts are built once in Setup and then rebuilt in place, so the timings cover a repeated
/// Rebuild and not object creation or the first layout.
/// </summary>
[MemoryDiagnoser]
public class HyperlinkRebuildBench
{
    HyperlinkText _link;
    Text _plain;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var sb = new StringBuilder();
        int n = 0;
        // A piece is 25 characters while n has one digit and 26 with two, so the cut at 2000 below
        // falls inside the opening tag of the 78th piece, after 77 whole links.
        while (sb.Length < 2000)
        {
            sb.Append("读一读：<a href=w").Append(n).Append(">小猫爱吃鱼</a>，");
            n++;
        }
        string raw = sb.ToString(0, 2000);
        _link = Make<HyperlinkText>(canvas, raw);
        // The plain text takes the link text's own output for the same raw string, so _link has to
        // exist first and the two benchmarks draw equal characters.
        _plain = Make<Text>(canvas, _link.GetOutputText(raw));
    }

    static T Make<T>(Canvas canvas, string text) where T : Text, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(1000, 4000);
        var t = go.AddComponent<T>();
        t.fontSize = 24;
        t.text = text;
        // Rebuilding here keeps the first build out of the measured runs.
        t.Rebuild();
        return t;
    }

    /// <summary>
    /// The vertices are marked dirty before each Rebuild so that there is geometry to redo on every
    /// invocation.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void PlainText() { _plain.SetVerticesDirty(); _plain.Rebuild(); }

    [Benchmark]
    public void LinkText() { _link.SetVerticesDirty(); _link.Rebuild(); }
}

/// <summary>
/// The class is itself the C# data source; the Lua chunk in Setup answers with the same row count,
/// row size and label text, so the two runs differ only in who answers the list.
/// </summary>
[MemoryDiagnoser]
public class ScrollListLuaBench : IScrollListDataSource
{
    ScrollList _list;
    EScrollerControl _control;
    ScrollListCellView _template;
    /// <summary>
    /// Carried over from one FlingFrame call to the next, so each call scrolls on from where the
    /// last one stopped.
    /// </summary>
    float _pos;

    [Params("csharp", "lua")]
    public string Source;

    public int GetNumberOfCells(ScrollList s) => 10000;
    public float GetCellViewSize(ScrollList s, int i) => 110;
    public ScrollListCellView GetCellView(ScrollList s, int dataIndex, int cellIndex)
    {
        // The list supplies the row for the template; the label is then found as child 0, so the
        // template must keep its Text there. Data index 0 reads 第1个.
        var v = s.GetCellView(_template);
        var label = v.transform.GetChild(0).GetComponent<Text>();
        label.text = "第" + (dataIndex + 1) + "个";
        return v;
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        int level = AppManager.LogLevel;
        // Logging is turned down for the scene building only; the saved level is put back near the
        // end of Setup.
        AppManager.LogLevel = -1;
        // The tagged object has to be in the scene before the LuaManager singleton is asked for.
        new GameObject("root") { tag = "AppManager" };
        var host = SingletonMono<LuaManager>.Instance;
        // Defines the LuaObjMgr lifecycle functions as empty ones before the control component is
        // added further down.
        host.DoString("LuaObjMgr = { Awake = function() end, Start = function() end, OnEnable = function() end, OnDisable = function() end, OnDestroy = function() end }", "bench");
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var view = new GameObject("List", typeof(RectTransform));
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(760, 580);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        _list = view.AddComponent<ScrollList>();
        // With rows of 110 this gives a pitch of 120 units, so a 90-unit fling step crosses into a
        // new row on three frames out of four.
        _list.spacing = 10;
        var cell = new GameObject("Row", typeof(RectTransform));
        cell.transform.SetParent(canvas.transform, false);
        cell.AddComponent<Image>();
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(cell.transform, false);
        label.AddComponent<Text>();
        _template = cell.AddComponent<EScrollerCellView>();
        _template.cellIdentifier = "row";
        cell.SetActive(false);
        _control = view.AddComponent<EScrollerControl>();
        // Both globals must be set before the chunk runs: it assigns to control at once, and its
        // getCellView reads template on later calls.
        host.lua.SetGlobal("control", _control);
        host.lua.SetGlobal("template", _template);
        host.DoString(@"
            control.getNumberOfCells = function(s) return 10000 end
            control.getCellViewSize = function(s, i) return 110 end
            control.getCellView = function(s, dataIndex, cellIndex)
                local v = s:GetCellView(template)
                v.transform:GetChild(0).gameObject:GetComponent('Text').text = '第' .. (dataIndex + 1) .. '个'
                return v
            end", "bench");
        AppManager.LogLevel = level;
        // Set last, when the template and the Lua callbacks are ready to answer whatever the list
        // asks.
        _list.Delegate = Source == "lua" ? _control : this;
    }

    [Benchmark]
    public void Reload() => _list.ReloadData();

    [Benchmark]
    public void FlingFrame()
    {
        _pos += 90;
        // Rows span about 1.2 million units, so wrapping here stays inside the list: call 11,111
        // reaches 999,990 and the next one goes back to 0.
        if (_pos > 1_000_000) _pos = 0;
        _list.ScrollPosition = _pos;
    }
}

public static class Program
{
    public static void Main(string[] args) => Vellumark.Bench.BenchLauncher.Run(typeof(Program).Assembly, args);
}
