// Shows the newest engine log lines in a label, newest last (the upload demo's screen). Lines may be logged
// from any thread; they are queued and the label changes on the main thread only.
using System.Collections.Concurrent;
using System.Collections.Generic;
using Engine;

public class DemoLogView : GameBehaviour
{
    public Text text;
    public int maxLines = 26;

    readonly ConcurrentQueue<string> _incoming = new();
    readonly LinkedList<string> _lines = new();

    protected override void OnEnable() => Application.logMessageReceived += OnLog;
    protected override void OnDisable() => Application.logMessageReceived -= OnLog;

    void OnLog(string line, string stack, LogType type) =>
        _incoming.Enqueue(type is LogType.Error or LogType.Exception ? "[error] " + line : line);

    protected override void Update()
    {
        bool changed = false;
        while (_incoming.TryDequeue(out var line))
        {
            _lines.AddLast(line.Length > 160 ? line.Substring(0, 160) + "…" : line);
            while (_lines.Count > maxLines) _lines.RemoveFirst();
            changed = true;
        }
        if (changed && text != null) text.text = string.Join("\n", _lines);
    }
}
