/*
 * Times the interface code without a window, on one canvas that Setup fills and the benchmarks
 * then reuse. Setup lays the canvas out, checks its size and builds one draw list, so the first
 * build falls outside the timing. Two benchmarks repeat layout or drawing on unchanged content;
 * the other two use a shared counter to change a label or move the pointer before each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>Layout, hit testing and draw-list cost of a canvas with 300 graphics (60 cards of five).</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    Runtime _rt = null!;
    string _dir = null!;
    Text[] _counters = null!;
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "afterlife-bench-ui-" + Guid.NewGuid().ToString("N")[..8]);
        _rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = 540, ScreenHeight = 960 });
        _rt.Scenes.Register("Bench", _ => { });
        _rt.Scenes.LoadSceneNow("Bench");
        var canvas = Ui.CreateCanvas();
        var counters = new List<Text>();
        for (int i = 0; i < 60; i++)
        {
            var card = Ui.Image($"Card {i}", canvas.transform, Color.white, UiSprites.RoundedRect(32), new Vector2(320, 130));
            // Three columns 350 apart and twenty rows 95 apart: card 7 is column 1, row 2, at
            // (370, -210). Cards are 130 high, so each row overlaps the next by 35.
            card.rectTransform.Place(new(0, 1), new Vector2(20 + (i % 3) * 350, -20 - (i / 3) * 95), new Vector2(320, 130));
            var t = Ui.Text("Label", card.transform, $"Item <color=#FF5A5A>{i}</color> of sixty", 32, Color.black, TextAnchor.MiddleLeft);
            t.rectTransform.Stretch(80, 40, 10, 0);
            counters.Add(t);
            Ui.Image("Icon", card.transform, Color.white, UiSprites.Icon("coin"), new Vector2(60, 60)).rectTransform.Place(new(0, 0.5f), new Vector2(10, 0), new Vector2(60, 60));
            Ui.Image("Lock", card.transform, Color.white, UiSprites.Icon("lock"), new Vector2(40, 40)).rectTransform.Place(new(1, 1), new Vector2(-10, -10), new Vector2(40, 40));
            var bar = Ui.Image("Bar", card.transform, Color.green, UiSprites.RoundedRect(16), new Vector2(200, 24));
            bar.rectTransform.Place(new(0, 0), new Vector2(80, 10), new Vector2(200, 24));
            bar.type = ImageType.Filled; bar.fillAmount = i / 60f;
        }
        _counters = counters.ToArray();
        _rt.Interface.Layout();
        // The benchmark names promise 300, so a change to the cards that alters the count stops
        // the run here.
        if (_rt.Interface.Elements.Count != 300) throw new InvalidOperationException($"expected 300 graphics, got {_rt.Interface.Elements.Count}");
        _rt.Interface.BuildDrawList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "Layout of 300 graphics")]
    public int Layout()
    {
        _rt.Interface.Layout();
        return _rt.Interface.Elements.Count;
    }

    [Benchmark(Description = "Draw list of 300 graphics (layout included)")]
    public int DrawList() => _rt.Interface.BuildDrawList().vertexCount;

    [Benchmark(Description = "Draw list with one text changed per frame")]
    public int DrawListWithChangingText()
    {
        // The index uses the counter before it goes up and the text uses it after, so the first
        // call writes "Item 1" to label 0. A label's turn returns after 60 calls, when the number
        // has shifted by 4 (60 modulo 8), so the text differs each time.
        _counters[_n++ % _counters.Length].text = "Item " + (_n & 7);
        return _rt.Interface.BuildDrawList().glyphCount;
    }

    [Benchmark(Description = "Step with the pointer moving over the canvas")]
    public void StepWithPointer()
    {
        // Sweeps x from 100 to 399, one unit a call, then starts over; it is queued first so that
        // the step has a move to handle.
        _rt.Input.QueuePointerMove(new Vector2(100 + (_n++ % 300), 500));
        _rt.Step();
    }
}
