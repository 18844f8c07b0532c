using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>Builds the play field from the chart: line objects and controls, note controls, parent links, anchors and drawing order.</summary>
public class InstantiateManager : SceneSingleton<InstantiateManager>
{
    public const string LineNameFormat = "Judgement Line - {0} - {1}";
    public const string ParentLoopWarningFormat = "judgement line {0}: its parent chain loops, so it is drawn without its parent link";

    public JudgementLineView? judgementLineTemplate;

    public Task InitAsync(ChartData data, Node level)
    {
        var engine = Engine ?? level.Engine ?? Lumivex.Platform.Hosting.Engine.RequireCurrent();
        var lines = Build(engine, data, level, judgementLineTemplate ?? throw new InvalidOperationException("no judgement line template"),
            LevelManager.ChartEffect);
        if (LevelManager.Instance is { } manager)
            manager.JudgementLineControls = lines;
        LinkAndOrder(lines);
        var tasks = new Task[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            tasks[i] = lines[i].InitAsync();
        return Task.WhenAll(tasks);
    }

    /// <summary>One line object (copied from the template under <paramref name="level"/>) and control per chart line, with its notes.</summary>
    public static JudgementLineControl[] Build(Engine engine, ChartData data, Node level, JudgementLineView template, int chartEffect)
    {
        var chartLines = data.JudgementLineData ?? [];
        var lines = new JudgementLineControl[chartLines.Length];
        for (var i = 0; i < chartLines.Length; i++)
        {
            var lineData = chartLines[i];
            var view = engine.Instantiate(template, level);
            view.CacheReferences();
            view.Node.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, LineNameFormat, i, lineData.UseCustomImage ? "Custom" : "Normal");
            var line = new JudgementLineControl(lineData, view);
            var notes = lineData.NoteData ?? [];
            var controls = new NoteControl[notes.Length];
            for (var n = 0; n < notes.Length; n++)
                controls[n] = NoteControl.Create(notes[n], line);
            line.NoteControls = controls;
            // the least effects: custom-image lines are not drawn, yet still run and judge
            if (lineData.UseCustomImage && chartEffect == 2)
                view.Node.SetActive(false);
            lines[i] = line;
        }
        return lines;
    }

    /// <summary>Parent links (a line on a parent loop keeps none), anchors, and the sorting order of the line images.</summary>
    public static void LinkAndOrder(JudgementLineControl[] lines)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            var father = lines[i].ConstantData.FatherLineIndex;
            if (father >= 0 && father < lines.Length)
            {
                if (OnParentLoop(lines, i))
                    EngineDebug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, ParentLoopWarningFormat, i));
                else
                    lines[i].JudgementLineView.SelfTransform.SetParent(lines[father].JudgementLineView.SelfTransform, worldPositionStays: true);
            }
            lines[i].JudgementLineView.SetAnchor(lines[i].ConstantData.TextureAnchor);
        }
        var order = DrawingOrder(lines);
        for (var p = 0; p < order.Length; p++)
            lines[order[p]].JudgementLineView.SetZIndex(p);
    }

    /// <summary>Whether following the parent links from the line comes back to it.</summary>
    public static bool OnParentLoop(JudgementLineControl[] lines, int index)
    {
        var current = index;
        for (var steps = 0; steps < lines.Length; steps++)
        {
            var father = lines[current].ConstantData.FatherLineIndex;
            if (father < 0 || father >= lines.Length)
                return false;
            if (father == index)
                return true;
            current = father;
        }
        // a loop further up that does not pass through this line
        return false;
    }

    /// <summary>Line indexes by <c>ZOrder</c> descending, equal orders by index descending: position 0 is drawn on top.</summary>
    public static int[] DrawingOrder(JudgementLineControl[] lines)
    {
        var order = new int[lines.Length];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var c = lines[b].ConstantData.ZOrder.CompareTo(lines[a].ConstantData.ZOrder);
            return c != 0 ? c : b.CompareTo(a);
        });
        return order;
    }
}
