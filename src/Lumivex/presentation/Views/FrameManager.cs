/*
 * Keeps a table of popup names and opens a frame for a name on a canvas. A name stands either for
 * a live template frame, which is cloned, or for a path whose packaged template is loaded on first
 * use and built anew for each open. Open resolves the template, takes a sort order above those in
 * use, creates the frame under the canvas, fills in its data and only then calls Initialize. Close
 * gives the order back and closes the frame.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Framework.Views;

/// <summary>Opens popups by name; the names and their templates are registered at start-up.</summary>
public interface IFrameManager
{
    void Register(string name, Frame template);
    void Register(string name, string path);
    void Unregister(string name);
    Frame Open(string name, Canvas? canvas);
    Frame Open(string name, Canvas? canvas, object? property);
    void Close(Frame frame);
}

public class FrameManager : IFrameManager
{
    /// <summary>Orders start above this base.</summary>
    public const int BaseOrder = 100;

    /// <summary>
    /// Ordinal comparison makes the names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, FrameRegisterInfo> _frameRegisters = new(StringComparer.Ordinal);
    private readonly HashSet<int> _orderSet = new();

    public class FrameRegisterInfo
    {
        public FrameRegisterInfo(string? path, Frame? template)
        {
            Path = path;
            Template = template;
        }

        /// <summary>The packaged template's path, or null for a template given at registration.</summary>
        public string? Path { get; }

        /// <summary>The template given at registration.</summary>
        public Frame? Template { get; set; }

        /// <summary>The packaged template, loaded on the first open and then held.</summary>
        public NodeTemplate? PackagedTemplate { get; set; }
    }

    /// <summary>The orders handed out and not yet released.</summary>
    public IReadOnlyCollection<int> OrdersInUse => _orderSet;

    public bool IsRegistered(string name) => _frameRegisters.ContainsKey(name);

    public void Register(string name, Frame template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Add(name, new FrameRegisterInfo(null, template));
    }

    public void Register(string name, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Add(name, new FrameRegisterInfo(path, null));
    }

    private void Add(string name, FrameRegisterInfo info)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A taken name is refused, not replaced; call Unregister first to give it another
        // template.
        if (!_frameRegisters.TryAdd(name, info))
            throw new InvalidOperationException("Frame has been registered with name " + name);
    }

    /// <summary>
    /// Only the table entry goes: frames already open stay open and keep their orders, and an
    /// unknown name is ignored.
    /// </summary>
    public void Unregister(string name)
    {
        // the packaged catalogue stays as it is; only this manager lets go of the template
        _frameRegisters.Remove(name);
    }

    public Frame Open(string name, Canvas? canvas) => Open(name, canvas, null);

    public Frame Open(string name, Canvas? canvas, object? property)
    {
        // The null check comes first because a dictionary lookup with a null key throws its own
        // exception; this way null is reported like an unknown name.
        if (name == null || !_frameRegisters.TryGetValue(name, out var info))
            throw new KeyNotFoundException("Frame " + name + " doesn't exists");

        // A canvas that is null or already destroyed is replaced by the first one found, and the
        // frame then records that one as its Canvas.
        if (!canvas.IsAlive())
        {
            canvas = Canvas.FindFirst(Engine.Current);
            EngineDebug.Log("Canvas not set, use first canvas found: " + (canvas?.ToString() ?? string.Empty));
            if (canvas == null)
                throw new ArgumentNullException(nameof(canvas), "Canvas not found");
        }

        // a missing template is found before an order is taken, so a failed open leaves nothing behind
        var template = ResolveTemplate(name, info);

        // One above the highest order in use, so gaps are not refilled: with 101, 102 and 103
        // taken, releasing 102 still gives the next frame 104, above the rest. With none in use,
        // numbering starts again at 101.
        var order = _orderSet.Count == 0 ? BaseOrder + 1 : _orderSet.Max() + 1;
        _orderSet.Add(order);

        Frame frame;
        try
        {
            frame = Instantiate(name, template, canvas.Node);
        }
        catch
        {
            _orderSet.Remove(order);
            throw;
        }
        // These values must be in place before Initialize, since frames read them there;
        // PromptDialogFrame, for one, copies Order to its own canvas and fills its texts from the
        // property.
        frame.SetProperty(property);
        frame.Canvas = canvas;
        frame.Order = order;
        frame.metaHolder = new MetaHolder(frame.Node.Parent == null);
        frame.Initialize();
        return frame;
    }

    private static object ResolveTemplate(string name, FrameRegisterInfo info)
    {
        // The result is either a Frame or a NodeTemplate, and Instantiate tells them apart by
        // type. A registered template frame that has since been destroyed has no path to fall back
        // on and ends in the exception below.
        if (info.Template.IsAlive())
            return info.Template;
        if (info.PackagedTemplate != null)
            return info.PackagedTemplate;
        if (info.Path == null)
            throw new InvalidOperationException("Frame " + name + " has lost its template");
        // The throw happens before the assignment, so a failed load is not remembered and the next
        // open tries again.
        info.PackagedTemplate = Templates.Load(info.Path)
            ?? throw new InvalidOperationException("Frame " + name + " has no packaged template at \"" + info.Path + "\"");
        return info.PackagedTemplate;
    }

    private static Frame Instantiate(string name, object template, Node parent)
    {
        if (template is Frame original)
        {
            var engine = parent.Engine ?? Engine.RequireCurrent();
            return engine.Instantiate(original, parent);
        }

        var packaged = (NodeTemplate)template;
        var root = packaged.Build();
        var frame = root.GetComponent<Frame>();
        if (frame == null)
        {
            // The new tree has no parent yet, so it is destroyed here; otherwise it would be left
            // over after the exception.
            Node.DestroyImmediate(root);
            throw new InvalidOperationException("Template \"" + packaged.Path + "\" of frame " + name + " has no Frame at its root");
        }
        // Passing false keeps the root's local layout values, so it is laid out relative to the
        // canvas instead of holding its world position.
        root.SetParent(parent, false);
        return frame;
    }

    public void Close(Frame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // The order is freed before the frame closes, so an OnClosed handler that opens another
        // frame during the close no longer counts it.
        _orderSet.Remove(frame.Order);
        frame.Close();
    }
}

public static partial class Extensions
{
    public static DependencyResolver UseDefaultFrameManager(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IFrameManager>(static _ => new FrameManager());
        return resolver;
    }
}
