/*
 * Compares two ways of filling the same scroll view, chosen by Recycling: one RowView template
 * driven by a RecyclingScrollList, or a separate image and label for each row. Setup builds the
 * scene once per parameter value, and ScrollOneSecond then moves the content frame by frame. The
 * scroll offset carries over between calls, so successive calls measure different stretches of the
 * list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Benchmarks.Presentation;

/// <summary>
/// Scrolling a song grid of 10,000 rows: one second of frames at 60 a second (each frame moves the content
/// 40 units, lays the canvas out and builds the draw list), with the recycling list against a plain scroll
/// view holding a node per row.
/// </summary>
[MemoryDiagnoser]
public class RecyclingScrollListBenchmarks
{
    private const int Rows = 10_000;
    private const int FramesPerOp = 60;

    private sealed class RowView : ViewModelReceiver
    {
        public Text? label;

        public override void NotifyUpdate()
        {
            if (label != null)
                label.SetOutsideText("Song " + GetViewModel<int>());
        }
    }

    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private RectTransform _content = null!;
    private float _offset;

    [Params(true, false)]
    public bool Recycling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1920, Height = 1080 }).Start();
        _canvas = UIFactory.CreateCanvas("Canvas");
        _host.Engine.Scenes.ActiveScene.AddRoot(_canvas.Node);
        var scroll = UIFactory.ScrollView(_canvas.Node, "Songs", Vector2.Zero, new Vector2(800, 900), out _content);
        if (Recycling)
        {
            // Both components are removed at once, so neither is still on the content when the
            // list is added or the first frame runs.
            Node.DestroyImmediate(_content.Node.GetComponent<VerticalLayoutGroup>());
            Node.DestroyImmediate(_content.Node.GetComponent<ContentSizeFitter>());
            var template = UIFactory.Image(_canvas.Node, "Row", UIFactory.Control, size: new Vector2(780, 56)).Node;
            template.SetActive(false);
            var view = template.AddComponent<RowView>();
            view.label = UIFactory.FillLabel(template, "", 22, Lumivex.Platform.Text.TextAnchor.MiddleLeft);
            var list = scroll.Node.AddComponent<RecyclingScrollList>();
            list.scrollRect = scroll;
            list.template = view;
            list.cellSize = new Vector2(780, 56);
            // Each item is its row number, which RowView reads back as its int view model to form
            // the label.
            list.Items = Enumerable.Range(0, Rows).ToArray();
        }
        else
        {
            for (var i = 0; i < Rows; i++)
            {
                var row = UIFactory.Image(_content.Node, "Row " + i, UIFactory.Control, size: new Vector2(780, 56));
                UIFactory.FillLabel(row.Node, "Song " + i, 22, Lumivex.Platform.Text.TextAnchor.MiddleLeft);
            }
        }
        // Runs one frame here so that first-frame work stays out of the measurement.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int ScrollOneSecond()
    {
        var drawn = 0;
        for (var i = 0; i < FramesPerOp; i++)
        {
            // Wraps to 0 after 12,500 frames. The limit stays below the 560,000 units that 10,000
            // rows of 56 take up, so the view does not run past the end.
            _offset = (_offset + 40) % 500_000;
            _content.AnchoredPosition = new Vector2(0, _offset);
            _host.Step();
            // Layout has to follow the move and precede Collect, so that the draw list reflects
            // this frame's position.
            Canvas.ForceUpdateCanvases(_host.Engine);
            drawn += UIDrawList.Collect(_host.Engine).Count;
        }
        // Returning the total keeps the draw list work from being optimised away.
        return drawn;
    }
}
