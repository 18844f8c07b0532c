/*
 * Checks how a chart becomes nodes in the play field, on a headless host without a window. The
 * line tests share one path: Field makes the host, the level node and the line template,
 * InstantiateManager.Build copies the template for each chart line, and LinkAndOrder then sets
 * parents and drawing order. LinkAndOrder works on the finished array, because a line's parent may
 * come later in the chart. The last test builds the note pools by themselves and follows notes out
 * and back.
 */
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// one test installs a log handler and counts its warnings.
/// </summary>
[Collection("EngineLog")]
public class PlayFieldBuildTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The templates hang under an inactive
    /// node, so they are not active in the field themselves.
    /// </summary>
    private static (HeadlessHost Host, Node Level, JudgementLineView Template) Field()
    {
        var host = EngineTestKit.StartHost();
        var root = host.Engine.CreateNode("field");
        var templates = new Node("templates", root);
        templates.SetActive(false);
        return (host, new Node("Level", root), GameSceneTemplate.BuildLineTemplate(templates));
    }

    /// <summary>
    /// Makes one line with a single note per tuple, and a tuple's position is the index that Father
    /// refers to. A father of -1 means no parent.
    /// </summary>
    private static ChartData Lines(params (int ZOrder, int Father)[] lines)
    {
        var chart = PlayCharts.Generate(lines.Length, 1);
        for (var i = 0; i < lines.Length; i++)
        {
            chart.JudgementLineData![i].ZOrder = lines[i].ZOrder;
            chart.JudgementLineData[i].FatherLineIndex = lines[i].Father;
        }
        return chart;
    }

    [Fact]
    public void Higher_z_orders_and_later_lines_are_drawn_on_top()
    {
        var (host, level, template) = Field();
        using var _ = host;
        var lines = InstantiateManager.Build(host.Engine, Lines((0, -1), (5, -1), (5, -1), (-1, -1)), level, template, 0);
        InstantiateManager.LinkAndOrder(lines);
        Assert.Equal([-2, -1, 0, -3], lines.Select(l => l.JudgementLineView.BaseTexture!.SortingOrder));
        Assert.All(lines, l => Assert.Equal(JudgementLineView.LineSortingLayer, l.JudgementLineView.BaseTexture!.SortingLayerName));
    }

    [Fact]
    public void A_line_follows_its_parent_and_a_father_outside_the_chart_leaves_it_at_the_top()
    {
        var (host, level, template) = Field();
        using var _ = host;
        var chart = Lines((0, -1), (0, 3), (0, 99), (0, -1));
        var lines = InstantiateManager.Build(host.Engine, chart, level, template, 0);
        lines[3].JudgementLineView.SelfTransform.LocalPosition = new(2, 1, 0);
        InstantiateManager.LinkAndOrder(lines);
        Assert.Same(lines[3].JudgementLineView.Node, lines[1].JudgementLineView.Node.Parent);
        Assert.Same(level, lines[2].JudgementLineView.Node.Parent);
        Assert.Same(level, lines[0].JudgementLineView.Node.Parent);
    }

    [Fact]
    public void Lines_on_a_parent_loop_are_drawn_without_their_links_with_a_warning()
    {
        var (host, level, template) = Field();
        using var _ = host;
        var log = new RecordingLogHandler();
        using var installed = log.Install();
        // 0 → 1 → 2 → 1: lines 1 and 2 loop; line 0 may hang under line 1
        var lines = InstantiateManager.Build(host.Engine, Lines((0, 1), (0, 2), (0, 1)), level, template, 0);
        InstantiateManager.LinkAndOrder(lines);
        Assert.Same(lines[1].JudgementLineView.Node, lines[0].JudgementLineView.Node.Parent);
        Assert.Same(level, lines[1].JudgementLineView.Node.Parent);
        Assert.Same(level, lines[2].JudgementLineView.Node.Parent);
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("parent chain loops", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lines_are_named_by_index_and_image_and_the_least_effects_hide_custom_lines()
    {
        var (host, level, template) = Field();
        using var _ = host;
        var chart = PlayCharts.Generate(2, 3);
        chart.JudgementLineData![1].UseCustomImage = true;
        chart.JudgementLineData[1].CustomImageKey = "ring.png";
        // The value 4 lies outside the four types that Generate uses (0 to 3), and it must still
        // give a tap control.
        chart.JudgementLineData[0].NoteData![0].NoteType = (NoteType)4;
        var lines = InstantiateManager.Build(host.Engine, chart, level, template, chartEffect: 2);
        Assert.Equal("Judgement Line - 0 - Normal", lines[0].JudgementLineView.Node.Name);
        Assert.Equal("Judgement Line - 1 - Custom", lines[1].JudgementLineView.Node.Name);
        Assert.False(lines[1].JudgementLineView.Node.ActiveSelf);
        Assert.Equal(3, lines[1].NoteControls.Length);
        Assert.IsType<TapControl>(lines[0].NoteControls[0]);
        // the anchors of the copy are its own
        Assert.All(lines[0].JudgementLineView.anchorViews, a => Assert.True(a.Node.IsChildOf(lines[0].JudgementLineView.Node)));
    }

    [Fact]
    public void Anchors_put_the_image_s_anchor_point_on_the_line()
    {
        var (host, level, template) = Field();
        using var _ = host;
        var lines = InstantiateManager.Build(host.Engine, PlayCharts.Generate(1, 1), level, template, 0);
        var view = lines[0].JudgementLineView;
        // The anchor (0, 0.5) is the middle of the image's left edge. To bring that point onto the
        // line, the image moves right by half its width.
        view.SetAnchor([0f, 0.5f]);
        var anchor = Assert.Single(view.anchorViews);
        anchor.Place();
        Assert.Equal(GameSceneTemplate.LineSize.X * 0.5f, anchor.Node.LocalPosition.X, 4);
        // Null and an empty array both leave the earlier anchor in place.
        view.SetAnchor(null);
        view.SetAnchor([]);
        Assert.Equal(new System.Numerics.Vector2(0, 0.5f), view.Anchor);
    }

    [Fact]
    public void Pools_hand_out_instances_of_each_type_and_grow_when_empty()
    {
        using var host = EngineTestKit.StartHost();
        var root = new Node("pools");
        var templates = new Node("templates", root);
        templates.SetActive(false);
        NoteView Template(string name) => new Node(name, templates).AddComponent<NoteView>();
        var manager = new NotePoolManager
        {
            poolTransform = new Node("Note Pool", root),
            tapTemplate = Template("Tap Note"),
            dragTemplate = Template("Drag Note"),
            holdTemplate = new Node("Hold Note", templates).AddComponent<HoldNoteView>(),
            flickTemplate = Template("Flick Note"),
        };
        // The root stays inactive while the manager is attached and the root joins the scene, so
        // it is activated last, when the pool's parent and all four templates are set.
        root.SetActive(false);
        root.AddComponent(manager);
        host.Engine.Scenes.ActiveScene.AddRoot(root);
        root.SetActive(true);

        Assert.Equal([NoteType.Tap, NoteType.Drag, NoteType.Hold, NoteType.Flick, NotePoolManager.LegacyTapKey], manager.PoolDict.Keys);
        // Each of the five keys starts with 32 notes, 160 in all, the legacy tap key having a pool
        // of its own made from the tap template.
        Assert.Equal(5 * 32, manager.poolTransform.ChildCount);
        Assert.Equal("Tap Note", manager.PrepareNote(NotePoolManager.LegacyTapKey).Node.Name);
        Assert.IsType<HoldNoteView>(manager.PrepareNote(NoteType.Hold));

        var line = new Node("line notes", root);
        // One more than the 32 in the pool, so the last request finds it empty and must create a
        // note: 33 different notes, and a pool length of 33.
        var borrowed = Enumerable.Range(0, 33).Select(_ => manager.PrepareNote(NoteType.Drag)).ToList();
        Assert.Equal(33, borrowed.Distinct().Count());
        Assert.Equal(33, manager.PoolDict[NoteType.Drag].Length);
        Assert.All(borrowed, b => Assert.True(b.Node.ActiveSelf));

        var note = borrowed[0];
        note.Node.SetParent(line, false);
        note.Node.LocalPosition = new(1, 2, 0);
        // Returning a note switches it off and moves it back under the pool node with its local
        // position unchanged, so whoever borrows it next finds the old position.
        manager.ReturnNote(NoteType.Drag, note);
        Assert.Same(manager.poolTransform, note.Node.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), note.Node.LocalPosition);
        Assert.False(note.Node.ActiveSelf);
        // All 33 drag notes were lent out, so the returned one is the only one free and must come
        // back.
        Assert.Same(note, manager.PrepareNote(NoteType.Drag));
    }
}
